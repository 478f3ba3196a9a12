/*
 * Builds the whole WAV in one array: a fixed 44-byte header, then two little-endian bytes per
 * sample.
 */
using System.Buffers.Binary;

namespace Varomil.SfxPack;

/// <summary>RIFF WAVE encoding of mono samples as 16-bit PCM.</summary>
public static class Wav
{
    public static byte[] Encode(float[] samples, int rate)
    {
        int dataBytes = samples.Length * 2;
        var b = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(b);
        // RIFF size leaves out the first 8 bytes, the tag and this field: 44 + dataBytes - 8.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataBytes);
        "WAVE"u8.CopyTo(b.AsSpan(8));
        "fmt "u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);       // PCM
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);       // mono
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        // Bytes per second: one channel of 2 bytes, so 22050 Hz gives 44100.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            // Without the clamp, a sample beyond ±1 would not fit a short. Scaling by 32767 maps
            // -1 to -32767, keeping both sides symmetric.
            float s = Math.Clamp(samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)MathF.Round(s * 32767f));
        }
        return b;
    }
}
