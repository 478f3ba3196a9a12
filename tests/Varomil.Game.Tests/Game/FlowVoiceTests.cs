/*
 * Checks which recording a spoken line picks, how long its bubble stays, and when queued lines
 * start. VoiceFolder writes short generated tones to a temporary folder, and the game is booted on
 * that folder, so a test decides which recordings exist. The Playing helper then reports the clip
 * by name. The folder has to be declared before the game host: using declarations are disposed in
 * reverse order, so the host is gone before its files are deleted.
 */
using Varomil.Engine;
using Varomil.Game.Autopilot;
using Varomil.Game.Text;
using Varomil.Testing;
using Xunit;
using State = Varomil.Game.PlatformerGame.State;

namespace Varomil.Game.Tests.Game;

/// <summary>A resource folder holding only voice recordings (a quiet tone of a given length each).</summary>
internal sealed class VoiceFolder : IDisposable
{
    /// <summary>
    /// The GUID gives each instance its own folder, so tests running side by side do not share or
    /// delete one another's files.
    /// </summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "varomil-voices-" + Guid.NewGuid().ToString("N"));

    public VoiceFolder(params (string file, float seconds)[] clips)
    {
        Directory.CreateDirectory(Path.Combine(Root, "Audio"));
        foreach (var (file, seconds) in clips) File.WriteAllBytes(Path.Combine(Root, "Audio", file + ".wav"), Tone(seconds));
    }

    /// <summary>
    /// Builds a mono 16-bit PCM WAV in memory. One second at 8000 samples gives n = 8000, so the
    /// data chunk holds 16000 bytes and the RIFF size is 16036, the 36 being the header bytes that
    /// follow the size field. The u8 literals matter: BinaryWriter would put a length prefix before
    /// an ordinary string and spoil the chunk names.
    /// </summary>
    private static byte[] Tone(float seconds, int rate = 8000)
    {
        int n = (int)(seconds * rate);
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate);
        w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 2);
        for (int i = 0; i < n; i++) w.Write((short)(0.4f * 32767 * MathF.Sin(i * 0.3f)));
        return ms.ToArray();
    }

    public void Dispose()
    {
        // A file that is still in use makes the delete throw an IOException, and leftover
        // temporary files should not fail a test that has passed.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

public class FlowVoiceTests
{
    /// <summary>
    /// Gives null when the main voice is not active. A line still waiting out its delay already
    /// counts as active, so tests that care about the delay also look at IsWaiting. The "_loud"
    /// suffix is cut off so that names match those given to VoiceFolder.
    /// </summary>
    private static string? Playing(GameTestHost t) =>
        t.Game.Voice.Source.MainActive ? t.Game.Voice.Source.Clip?.Name.Replace("_loud", "") : null;

    private static GameTestHost Forest(string? res)
    {
        var t = GameTestHost.Boot(res);
        t.Frame();
        t.Game.ChooseMode(false);
        t.Game.PickStage(0);
        // The fire monsters in view would speak their line as soon as the bubble goes; these tests
        // watch the bubble alone.
        t.Game.Voice.Said.Add("enemy_fire");
        t.Frame();
        return t;
    }

    /// <summary>
    /// The times fit the larger of 3.5 s and the recording plus 1.5 s: 4 + 1.5 = 5.5, while 1 + 1.5
    /// = 2.5 is raised to 3.5. In the "none" case a file is written, but under a name that the
    /// probe line does not look for.
    /// </summary>
    [Theory]
    [InlineData("vo_probe", 4f, 0f, 5.5f)]
    [InlineData("vo_probe", 4f, 2f, 5.5f)]     // a delay does not lengthen the bubble
    [InlineData("vo_probe", 1f, 0f, 3.5f)]
    [InlineData("none", 1f, 0f, 3.5f)]         // no recording: the bubble alone
    public void TheBubbleStaysForTheRecordingAndAMargin(string file, float length, float delay, float shown)
    {
        using var voices = new VoiceFolder((file, length));
        using var t = Forest(voices.Root);
        t.Game.Voice.Say("probe", "نص", false, true, delay);
        Assert.Equal(shown, t.Game.Voice.BubbleTimer, 3);
        Assert.Equal(file == "none" ? null : "vo_probe", Playing(t));
        Assert.Equal(delay > 0f, t.Game.Voice.Source.IsWaiting);
        // Looking 0.1 s before and 0.1 s after the expected end pins down the moment the bubble
        // closes.
        t.Seconds(shown - 0.1f);
        Assert.True(t.Game.Voice.Bubble!.ActiveSelf);
        t.Seconds(0.2f);
        Assert.False(t.Game.Voice.Bubble!.ActiveSelf);
    }

    [Fact]
    public void ThePreferredRecordingWinsAndAOnceLineNeverRepeats()
    {
        using var voices = new VoiceFolder(("vo_p_probe", 1f), ("vo_probe", 1f), ("vo_other", 1f));
        using var t = Forest(voices.Root);
        t.Game.Voice.Say("probe", "أ", true, true, 0f);
        Assert.Equal("vo_p_probe", Playing(t));
        string first = t.Game.Voice.BubbleText!.Text;

        // Another line takes over the voice in between, so a repeated probe would show up as a
        // change of clip as well as a bubble.
        t.Game.Voice.Say("other", "", false, false, 0f);
        t.Game.Voice.Bubble!.SetActive(false);
        t.Game.Voice.Say("probe", "ب", true, true, 0f);
        Assert.Equal("vo_other", Playing(t));
        Assert.False(t.Game.Voice.Bubble.ActiveSelf);
        Assert.Equal(first, t.Game.Voice.BubbleText.Text);
    }

    [Fact]
    public void AThrottledLineWaitsOutItsGapInGameTime()
    {
        using var t = Forest(null);
        t.Game.Voice.SayThrottled("saved", "أ", 4f);
        Assert.True(t.Game.Voice.Bubble!.ActiveSelf);
        t.Game.Voice.Bubble.SetActive(false);

        // Three of the four seconds have passed, so the line is refused. The refusal must not
        // restart the gap, or the last call at about 4.05 s would be refused too.
        t.Seconds(3f);
        t.Game.Voice.SayThrottled("saved", "ب", 4f);
        Assert.False(t.Game.Voice.Bubble.ActiveSelf);

        // A pause stops the gap's clock.
        t.Game.TogglePause();
        // By the wall clock five seconds have now gone by since the first call, but only three in
        // the game.
        t.Seconds(2f);
        t.Game.TogglePause();
        t.Game.Voice.SayThrottled("saved", "ب", 4f);
        Assert.False(t.Game.Voice.Bubble.ActiveSelf);

        t.Seconds(1.05f);
        t.Game.Voice.SayThrottled("saved", "ب", 4f);
        Assert.True(t.Game.Voice.Bubble.ActiveSelf);
        Assert.Equal(Arabic.Fix("ب"), t.Game.Voice.BubbleText!.Text);
    }

    [Fact]
    public void EncouragementRotatesAndFallsBackToTheTryAgainVoice()
    {
        using var voices = new VoiceFolder(("vo_die_1", 1f), ("vo_tryagain", 1f), ("vo_die_last", 1f));
        using var t = Forest(voices.Root);
        // Only the first of the three numbered recordings exists, so the second and third turns
        // fall back to the try-again voice and the fourth wraps round to the first. The texts
        // rotate in step through i % 3.
        string[] expectVoice = ["vo_die_1", "vo_tryagain", "vo_tryagain", "vo_die_1"];
        for (int i = 0; i < 4; i++)
        {
            t.Game.Autopilot.SayEncouragement();
            Assert.Equal(expectVoice[i], Playing(t));
            Assert.True(t.Game.Voice.Source.IsWaiting);   // 0.3 s after the death
            Assert.True(t.Game.Voice.Bubble!.ActiveSelf);
            Assert.Equal(Arabic.Fix(MathAutopilot.DeathTexts[i % 3]), t.Game.Voice.BubbleText!.Text);
        }
        Assert.Equal(4, t.Game.Autopilot.deathVoice);

        // Normal play with one life left still rotates; automatic play warns about the last heart.
        t.Game.Run.Lives = 1;
        t.Game.Autopilot.SayEncouragement();
        Assert.Equal(5, t.Game.Autopilot.deathVoice);
        t.Game.autoMode = true;
        t.Game.Autopilot.SayEncouragement();
        // The last-heart warning stands outside the rotation, so the counter stays at 5.
        Assert.Equal(5, t.Game.Autopilot.deathVoice);
        Assert.Equal("vo_die_last", Playing(t));
        Assert.Equal(Arabic.Fix("رد بالك! بقالك قلب واحد،\nفكّر مليح قبل ما تجاوب!"), t.Game.Voice.BubbleText!.Text);
    }

    [Theory]
    [InlineData(0, "vo_win_forest", "vo_lesson", 4.2f)]
    [InlineData(1, "vo_win_alger", "vo_lesson_alger", 4.4f)]
    [InlineData(2, "vo_win_desert", "vo_lesson_desert", 4.2f)]
    public void AWinSpeaksItsLineThenTheLesson(int stage, string win, string lesson, float after)
    {
        using var voices = new VoiceFolder((win, 1f), (lesson, 1f));
        using var t = GameTestHost.Boot(voices.Root);
        t.Frame();
        t.Game.ChooseMode(false);
        t.Game.PickStage(stage);
        t.Frame();
        t.Game.Win();
        Assert.Equal(win, Playing(t));
        Assert.True(t.Game.Voice.Source.IsWaiting);
        Assert.False(t.Game.Voice.Bubble!.ActiveSelf);
        // The winning line lasts one second and is over long before the lesson is due. The two
        // checks around the due time show that the lesson waits for its own delay and not for the
        // end of the first clip.
        t.Seconds(after - 0.1f);
        Assert.NotEqual(lesson, Playing(t));
        t.Seconds(0.2f);
        Assert.Equal(lesson, Playing(t));
        Assert.False(t.Game.Voice.Bubble.ActiveSelf);
    }

    [Fact]
    public void NextStageInAutomaticPlayAnnouncesTheDesertThenTheIntro()
    {
        using var voices = new VoiceFolder(("vo_next_desert", 1f), ("vo_auto_intro", 1f));
        using var t = GameTestHost.Boot(voices.Root);
        t.Frame();
        t.Game.ChooseMode(true);
        t.Game.PickStage(1);
        t.Game.StartAuto(3);
        t.Frame();
        t.Game.Win();
        t.Frame();
        t.Seconds(PlatformerGame.EndScreenQuiet);   // the end screen takes input after its quiet moments
        t.Tap(Key.Enter); t.Frame();
        Assert.Equal(State.Playing, t.Game.state);
        Assert.Equal(2, t.Game.stage);
        Assert.True(t.Game.autoMode);
        // The grade given to StartAuto must carry over to the next stage, since nobody is asked
        // for it again.
        Assert.Equal(3, t.Game.gradeLevel);
        Assert.Equal("vo_next_desert", Playing(t));
        Assert.Equal(Arabic.Fix("يا الله! درك نروحو للصحرا نحرسو الحدود!"), t.Game.Voice.BubbleText!.Text);
        t.Seconds(3.05f);
        Assert.NotEqual("vo_auto_intro", Playing(t));
        t.Seconds(0.2f);
        Assert.Equal("vo_auto_intro", Playing(t));

        // Going to the menu drops a pending line.
        t.Game.NextStage();
        t.Game.GoToMenu();
        // Longer than the roughly 3.25 s by which the intro was playing above, so a line that
        // survived the trip to the menu would have started.
        t.Seconds(3.5f);
        Assert.NotEqual("vo_auto_intro", Playing(t));
    }
}
