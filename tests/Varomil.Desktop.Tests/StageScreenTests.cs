/*
 * Shoots four scenarios of the game in a real window through GameScreenTests.Shoot and checks the
 * summary each run reports: the state, the stage number and the counters that belong to that
 * stage.
 */
using Varomil.Testing;
using Xunit;

namespace Varomil.Desktop.Tests;

/// <summary>The city and the desert in the real window, in play and at their win screens.</summary>
public class StageScreenTests
{
    [SkippableTheory]
    [InlineData("city-play", 1, "Playing")]
    [InlineData("city-won", 1, "Won")]
    [InlineData("desert-play", 2, "Playing")]
    [InlineData("desert-won", 2, "Won")]
    public void StageScreensReachTheirState(string scenario, int stage, string state)
    {
        Skip.If(WindowRunner.SkipReason != null, WindowRunner.SkipReason);
        var (img, summary) = GameScreenTests.Shoot(scenario, 600);
        Assert.Equal(1280, img.Width);
        Assert.Equal(state, summary.GetProperty("state").GetString());
        Assert.Equal(stage, summary.GetProperty("stage").GetInt32());
        if (stage == 1) Assert.True(summary.GetProperty("litterTotal").GetInt32() >= 12);
        else Assert.Equal(12, summary.GetProperty("holesTotal").GetInt32());
        if (scenario == "desert-play") Assert.True(summary.GetProperty("treesPlanted").GetInt32() >= 1);
        // The counter follows the stage: "city-won" reads litterCleaned and "desert-won" reads
        // bordersStopped. A win reported with that counter at 0 fails.
        if (state == "Won") Assert.True(summary.GetProperty(stage == 1 ? "litterCleaned" : "bordersStopped").GetInt32() >= 1);
    }
}
