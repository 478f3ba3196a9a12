using System.Numerics;
using Varomil.Engine;
using Varomil.Game;
using Varomil.Testing;
using Xunit;
using static Varomil.Game.Tests.Stages.StageFixture;

namespace Varomil.Game.Tests.Stages;

[Collection("Game")]
public class SteadyFrameTests
{
    /// <summary>
    /// Bytes allocated by frames that create or remove nothing and change no text on screen, while the
    /// action runs; frames that spawn (a throw, a shot, sparks) are left out.
    /// </summary>
    private static long SteadyBytes(GameTestHost t, Action<int> act, int frames)
    {
        long bytes = 0;
        for (int i = 0; i < frames; i++)
        {
            act(i);
            int nodes = t.Host.NodeCount;
            string hud = t.Game.hudText!.Text, bubble = t.Game.bubbleText!.Text;
            long before = GC.GetAllocatedBytesForCurrentThread();
            t.Frame();
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            if (t.Host.NodeCount == nodes && ReferenceEquals(hud, t.Game.hudText.Text) && ReferenceEquals(bubble, t.Game.bubbleText.Text))
                bytes += used;
        }
        return bytes;
    }

    [SkippableFact]
    public void ThrownLitterInFlightAllocatesNothing()
    {
        // A trash monster patrols between a wall and the column at 71 and keeps throwing; each piece is
        // picked up once it has landed, so the scene stays the same size.
        using var t = Quiet(City, new Vector2(59.5f, 5.3f));
        PlatformerGame g = t.Game;
        g.Solid(new Vector2(55f, 1.5f), new Vector2(1f, 2f));
        Enemy trash = g.SpawnEnemy(66, 1, Enemy.Kind.Trash);
        int flights = 0;
        void Act(int i)
        {
            trash.drops = 0;
            g.timeLeft = 300f;
            foreach (Litter l in t.Host.FindAll<Litter>())
            {
                if (l.flying && l.t < 0.05f) flights++;
                if (!l.flying) t.Host.Destroy(l.Node);
            }
        }
        SteadyBytes(t, Act, 600);
        flights = 0;
        long bytes = SteadyBytes(t, Act, 1200);
        Assert.True(flights >= 3, "no throws: " + flights);
        Assert.Equal(0, bytes);
    }

    [SkippableFact]
    public void BoltsInFlightAndTheDronesScanAllocateNothing()
    {
        using var t = Quiet(Desert, new Vector2(49f, 1.3f), keepDrone: true);
        PlatformerGame g = t.Game;
        int fired = 0;
        void Act(int i)
        {
            g.timeLeft = 300f;
            if (i % 8 != 0) return;
            int before = BlasterBolt.Active;
            g.FireBolt(g.player!.Node.Position, 1f, 1);
            if (BlasterBolt.Active > before) fired++;
        }
        SteadyBytes(t, Act, 600);
        fired = 0;
        long bytes = SteadyBytes(t, Act, 1200);
        Assert.True(fired >= 40, "too few shots: " + fired);
        Assert.Equal(0, bytes);
    }
}
