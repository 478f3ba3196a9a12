using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

using var game = new BareWindow.Window(args.Contains("--sprites"));
game.Run();

namespace BareWindow
{
    /// <summary>
    /// A resizable 1280 × 720 window that clears itself every frame, with vertical sync, like the
    /// game's. With --sprites it also draws one small texture twice, point-sampled and bilinear, to
    /// show what the first textured drawing costs the driver.
    /// </summary>
    internal sealed class Window : Game
    {
        private readonly bool sprites;
        private SpriteBatch? batch;
        private Texture2D? texture;

        public Window(bool sprites)
        {
            this.sprites = sprites;
            _ = new GraphicsDeviceManager(this)
            {
                PreferredBackBufferWidth = 1280,
                PreferredBackBufferHeight = 720,
                SynchronizeWithVerticalRetrace = true,
                HardwareModeSwitch = false,
            };
            IsFixedTimeStep = false;
            InactiveSleepTime = TimeSpan.Zero;
            IsMouseVisible = true;
            Window.Title = "Bare";
            Window.AllowUserResizing = true;
        }

        protected override void Draw(GameTime gameTime)
        {
            GraphicsDevice.Clear(new Color(124, 200, 240));
            if (sprites)
            {
                batch ??= new SpriteBatch(GraphicsDevice);
                if (texture == null)
                {
                    texture = new Texture2D(GraphicsDevice, 64, 64);
                    var pixels = new Color[64 * 64];
                    Array.Fill(pixels, Color.OrangeRed);
                    texture.SetData(pixels);
                }
                batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
                batch.Draw(texture, new Vector2(100, 100), Color.White);
                batch.End();
                batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
                batch.Draw(texture, new Vector2(300, 100), null, Color.White, 0.3f, Vector2.Zero, 1.7f, SpriteEffects.None, 0f);
                batch.End();
            }
            base.Draw(gameTime);
        }
    }
}
