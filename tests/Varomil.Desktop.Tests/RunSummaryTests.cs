/*
 * Checks the single line of JSON that RunSummary.ToJson builds from the caller's scene fields and
 * the run's own figures, using fields chosen to collide, to be null or to have no JSON form.
 */
using System.Text.Json;
using Xunit;

namespace Varomil.Desktop.Tests;

public class RunSummaryTests
{
    private enum Mode { Normal, Auto }

    [Fact]
    public void OneJsonLineWithTheSceneFieldsFirst()
    {
        var summary = new RunSummary { Frames = 600, SimSeconds = 10.000000381, WallMs = 1234.4, FirstFrameMs = 87.6, Errors = 0 };
        string json = summary.ToJson([
            new("state", "Playing"), new("mode", Mode.Auto), new("score", 1200), new("heroX", 12.345678f),
            new("frames", 1), new("nothing", null), new("broken", float.NaN), new("alive", true),
        ]);
        Assert.DoesNotContain('\n', json);
        using JsonDocument doc = JsonDocument.Parse(json);
        string[] names = doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        // EnumerateObject would list a repeated name twice, so this also proves that the scene's
        // "frames" is dropped from its place and only the run's count remains, after the scene
        // fields.
        Assert.Equal(new[] { "state", "mode", "score", "heroX", "nothing", "broken", "alive", "frames", "simSeconds", "wallMs", "firstFrameMs", "errors" }, names);
        JsonElement r = doc.RootElement;
        Assert.Equal("Auto", r.GetProperty("mode").GetString());
        // Fractions are rounded to four decimals: 12.345678 becomes 12.3457, and below
        // 10.000000381 becomes 10.
        Assert.Equal(12.3457, r.GetProperty("heroX").GetDouble());
        // JSON has no literal for NaN, so a non-finite number has to be written as null for the
        // line to parse.
        Assert.Equal(JsonValueKind.Null, r.GetProperty("broken").ValueKind);
        Assert.Equal(600, r.GetProperty("frames").GetInt32()); // the run's own count wins over a scene field of that name
        Assert.Equal(10.0, r.GetProperty("simSeconds").GetDouble());
        Assert.Equal(1234, r.GetProperty("wallMs").GetDouble());
        Assert.Equal(88, r.GetProperty("firstFrameMs").GetDouble());
        Assert.Equal(0, r.GetProperty("errors").GetInt32());
    }

    [Fact]
    public void NoFrameMeansNoFirstFrameTime()
    {
        using JsonDocument doc = JsonDocument.Parse(new RunSummary().ToJson());
        Assert.Equal(JsonValueKind.Null, doc.RootElement.GetProperty("firstFrameMs").ValueKind);
    }
}
