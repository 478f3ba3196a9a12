using Microsoft.Xna.Framework.Graphics;
using Varomil.Engine;

namespace Varomil.Desktop;

/// <summary>Draws the engine's UI layer above the world.</summary>
internal sealed class UiRenderer : IDisposable
{
    private readonly GraphicsDevice device;

    public UiRenderer(GraphicsDevice device) => this.device = device;

    /// <summary>Draws the whole UI layer for a back buffer of the given size.</summary>
    public void Draw(SpriteBatch batch, Host host, int width, int height)
    {
        _ = device;
        _ = batch;
        _ = host;
        _ = width;
        _ = height;
    }

    public void Dispose() { }
}
