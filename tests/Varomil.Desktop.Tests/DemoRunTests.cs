/*
 * Runs the game executable headless in its forest demo and judges the run by the JSON summary it
 * prints. Demo builds the command line, runs it on a throwaway data folder and returns the parsed
 * summary, which the tests compare with the answers they asked for. The seeds are fixed, and the
 * simulated time limit tells a finished game from one that was cut off.
 */
using System.Text.Json;
using Varomil.Testing;
using Xunit;

namespace Varomil.Desktop.Tests;

/// <summary>The demo mode of the real executable, headless: automatic play that answers its own questions.</summary>
public class DemoRunTests
{
    private static JsonElement Demo(string answers, string grade, string seed, string seconds = "900", params string[] more)
    {
        string data = Path.Combine(Path.GetTempPath(), "varomil-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            WindowRunner.Result r = WindowRunner.RunHeadless(
                ["--demo", "forest", "--grade", grade, "--answers", answers, "--seed", seed, "--seconds", seconds, "--summary", "--data-dir", data, .. more]);
            Assert.True(r.ExitCode == 0, r.ToString());
            string line = Assert.Single(r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            // Clone detaches the element from its JsonDocument, so callers can read it after this
            // method returns.
            return JsonDocument.Parse(line).RootElement.Clone();
        }
        finally
        {
            // Delete throws on a missing folder, and from here that would hide the assertion that
            // failed first.
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    [Theory]
    [InlineData("right", "0", "1", "Won")]
    [InlineData("right", "5", "3", "Won")]
    [InlineData("wrong", "2", "2", "GameOver")]
    public void ADemoPlaysTheForestToItsEndAndCountsTheAnswers(string answers, string grade, string seed, string end)
    {
        JsonElement s = Demo(answers, grade, seed);
        Assert.Equal(end, s.GetProperty("state").GetString());
        Assert.Equal("auto", s.GetProperty("mode").GetString());
        Assert.Equal(int.Parse(grade), s.GetProperty("grade").GetInt32());
        Assert.Equal(0, s.GetProperty("errors").GetInt32());
        int questions = s.GetProperty("questions").GetInt32(), right = s.GetProperty("answeredRight").GetInt32(), wrong = s.GetProperty("wrongAnswers").GetInt32();
        Assert.Equal(questions, right + wrong);
        // Requiring right > 0 fails a run that asked nothing; three wrong answers must use up the
        // lives.
        if (answers == "right") Assert.True(wrong == 0 && right > 0);
        else Assert.True(wrong == 3 && right == 0 && s.GetProperty("lives").GetInt32() == 0);
        Assert.True(s.GetProperty("simSeconds").GetDouble() < 900, "the run ends with the game");
    }

    [Fact]
    public void AGentleDemoAnsweringWrongIsStillPlayingAfterThreeMinutes()
    {
        JsonElement s = Demo("wrong", "0", "4", "180", "--gentle");
        Assert.Equal("Playing", s.GetProperty("state").GetString());
        Assert.True(s.GetProperty("gentle").GetBoolean());
        Assert.Equal(3, s.GetProperty("lives").GetInt32());
        Assert.Equal(0, s.GetProperty("answeredRight").GetInt32());
        // Twenty wrong answers in 180 seconds is one every nine, yet all three lives remain.
        Assert.True(s.GetProperty("wrongAnswers").GetInt32() >= 20, s.ToString());
        Assert.Equal(180, s.GetProperty("simSeconds").GetDouble(), 1);
    }
}
