using Xunit;

namespace Varomil.Desktop.Tests;

public class FramePacerTests
{
    private static TimeSpan Ms(double ms) => TimeSpan.FromMilliseconds(ms);

    [Fact]
    public void FramesHeldBackByVerticalSyncAreNeverDelayed()
    {
        var pacer = new FramePacer(60);
        for (int i = 0; i < 300; i++) Assert.Equal(TimeSpan.Zero, pacer.Wait(Ms(i % 10 == 0 ? 9 : 16.6)));
        Assert.False(pacer.Capping);
    }

    [Theory]
    [InlineData(60, 2.0)]
    [InlineData(144, 1.0)]
    [InlineData(0, 2.0)]   // refresh unknown: 60 frames a second
    public void AnUnthrottledLoopIsCappedAtTheRefreshRate(int hz, double frameMs)
    {
        var pacer = new FramePacer(hz);
        double period = 1000.0 / (hz > 0 ? hz : 60);
        // A slow start (loading) does not hide the fast frames that follow.
        pacer.Wait(Ms(400));
        pacer.Wait(Ms(120));
        TimeSpan wait = TimeSpan.Zero;
        for (int i = 0; i < 60 && wait == TimeSpan.Zero; i++) wait = pacer.Wait(Ms(frameMs));
        Assert.True(pacer.Capping);
        Assert.Equal(period - frameMs, wait.TotalMilliseconds, 3);
        Assert.Equal(TimeSpan.Zero, pacer.Wait(Ms(period + 5)));  // a frame that was late anyway waits no more
    }
}
