using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

int frames = 0;
int at = Array.IndexOf(args, "--frames");
if (at >= 0 && at + 1 < args.Length) _ = int.TryParse(args[at + 1], out frames);
BareWindow.Window.Mode mode = args.Contains("--picture") ? BareWindow.Window.Mode.Picture
    : args.Contains("--sprites") ? BareWindow.Window.Mode.Sprites : BareWindow.Window.Mode.Clear;
using var game = new BareWindow.Window(mode, frames);
game.Run();

namespace BareWindow
{
    /// <summary>
    /// A resizable 1280 × 720 window that clears itself every frame, with vertical sync, like the
    /// game's. With --sprites it also draws one small texture twice, point-sampled and bilinear, to
    /// show what the first textured drawing costs the driver; with --picture it draws one picture over
    /// the whole window each frame (the least a drawn game frame costs). --frames N closes it after N frames.
    /// </summary>
    internal sealed class Window : Game
    {
        public enum Mode { Clear, Sprites, Picture }

        private readonly Mode mode;
        private readonly int frames;
        private int drawn;
        private SpriteBatch? batch;
        private Texture2D? texture;

        public Window(Mode mode, int frames)
        {
            this.mode = mode;
            this.frames = frames;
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
            if (mode == Mode.Sprites)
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
            else if (mode == Mode.Picture)
            {
                batch ??= new SpriteBatch(GraphicsDevice);
                texture ??= Filled(640, 360);
                Viewport v = GraphicsDevice.Viewport;
                batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
                batch.Draw(texture, new Rectangle(0, 0, v.Width, v.Height), Color.White);
                batch.End();
            }
            base.Draw(gameTime);
            if (frames > 0 && ++drawn >= frames) Exit();
        }

        /// <summary>A texture with a soft gradient, so that sampling it is real work.</summary>
        private Texture2D Filled(int width, int height)
        {
            var t = new Texture2D(GraphicsDevice, width, height);
            var pixels = new Color[width * height];
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                    pixels[x + y * width] = new Color(255 * x / width, 120 + 100 * y / height, 60, 255);
            t.SetData(pixels);
            return t;
        }
    }
}
