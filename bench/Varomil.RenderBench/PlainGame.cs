/*
 * Draws the benchmark's sprites straight through MonoGame as a baseline and returns the average
 * frames per second. Measure blocks in Run while Draw counts frames, stamps the clock at the end
 * of the warm-up and again after the last timed frame, then exits. Textures, draw order and
 * positions come from Program, whose options must be set before Measure is called.
 */
using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Varomil.RenderBench;

/// <summary>The same sprites drawn by a bare MonoGame loop: one sprite batch, no engine.</summary>
internal sealed class PlainGame : Microsoft.Xna.Framework.Game
{
    private readonly int count;
    private readonly int frames;
    private readonly Texture2D[] textures = new Texture2D[Program.TextureCount];
    private readonly int[] order;
    private SpriteBatch? batch;
    private int frame;
    private long start;
    private long end;

    private PlainGame(int count, int frames)
    {
        this.count = count;
        this.frames = frames;
        order = Program.DrawOrder(count);
        _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 1280, PreferredBackBufferHeight = 720, SynchronizeWithVerticalRetrace = false };
        // A fixed step would hold the loop to its target rate instead of letting it run flat out.
        IsFixedTimeStep = false;
        InactiveSleepTime = TimeSpan.Zero;
    }

    public static double Measure(int count, int frames)
    {
        using var game = new PlainGame(count, frames);
        game.Run();
        return frames / Stopwatch.GetElapsedTime(game.start, game.end).TotalSeconds;
    }

    protected override void LoadContent()
    {
        batch = new SpriteBatch(GraphicsDevice);
        for (int i = 0; i < textures.Length; i++)
        {
            textures[i] = new Texture2D(GraphicsDevice, Program.TextureSide, Program.TextureSide);
            textures[i].SetData(Program.TilePixels(i));
        }
    }

    protected override void Draw(GameTime gameTime)
    {
        frame++;
        if (frame == Program.WarmUpFrames) start = Stopwatch.GetTimestamp();
        GraphicsDevice.Clear(Color.CornflowerBlue);
        float t = (float)gameTime.TotalGameTime.TotalSeconds;
        const float k = 48f; // pixels per unit at 720 pixels high
        float halfWidth = 7.5f * 16f / 9f;
        // Deferred mode keeps the call order, so runs of one texture in order can share a draw
        // call.
        batch!.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        var origin = new Vector2(Program.TextureSide / 2f);
        for (int n = 0; n < count; n++)
        {
            int i = order[n];
            System.Numerics.Vector2 p = Program.Place(i, t, halfWidth);
            // Units become pixels from the window's centre with y flipped: y = 7.5 gives 360 - 7.5
            // * 48 = 0, the top edge.
            var at = new Vector2(640f + p.X * k, 360f - p.Y * k);
            // The scale is 3 for 48-pixel sprites from 16-pixel textures.
            batch.Draw(textures[Program.TextureOf(i, count)], at, null, Color.White, 0f, origin, (float)Program.SizePixels / Program.TextureSide, SpriteEffects.None, 0f);
        }
        batch.End();
        base.Draw(gameTime);
        if (frame == Program.WarmUpFrames + frames)
        {
            end = Stopwatch.GetTimestamp();
            Exit();
        }
    }
}
