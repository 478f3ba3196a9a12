using System.Runtime.InteropServices;

namespace Varomil.Engine.Rendering;

/// <summary>
/// A decoded picture in unmanaged memory: width × height RGBA pixels, top row first, freed on
/// <see cref="Dispose"/>. A drawing backend can stream it to the GPU without a managed copy.
/// </summary>
public sealed unsafe class NativePicture : IDisposable
{
    private byte* data;

    /// <summary>Takes ownership of memory from <see cref="Marshal.AllocHGlobal(int)"/> (the picture decoder's allocator).</summary>
    internal NativePicture(byte* data, int width, int height)
    {
        this.data = data;
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>True once <see cref="Premultiply"/> has run: the colours are multiplied by their alpha.</summary>
    public bool Premultiplied { get; private set; }

    /// <summary>Multiplies the colours by their alpha in place, once (any thread, before upload).</summary>
    public void Premultiply()
    {
        if (Premultiplied) return;
        PicturePixels.Premultiply(Pixels, Pixels);
        Premultiplied = true;
    }

    /// <summary>The pixels, top row first; empty once disposed.</summary>
    public Span<Color32> Pixels => data == null ? Span<Color32>.Empty : new Span<Color32>(data, Width * Height);

    /// <summary>Gives up the memory, which the caller now owns; the picture is then empty.</summary>
    internal byte* Release()
    {
        byte* p = data;
        data = null;
        GC.SuppressFinalize(this);
        return p;
    }

    ~NativePicture() => Free();

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    private void Free()
    {
        if (data == null) return;
        Marshal.FreeHGlobal((nint)data);
        data = null;
    }
}
