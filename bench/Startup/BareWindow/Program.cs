using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

using var game = new BareWindow.Window();
game.Run();

namespace BareWindow
{
    /// <summary>A resizable 1280 × 720 window that clears itself every frame, with vertical sync, like the game's.</summary>
    internal sealed class Window : Game
    {
        public Window()
        {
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
            base.Draw(gameTime);
        }
    }
}
