/*
 * Works the gear button, the gate of three answers, the settings and the results chart through
 * clicks and key presses, as a player would. OpenCorner gets past the gate, PlayUntilOver produces
 * a finished game, and Stored counts the records on disk. What must last is checked by booting a
 * second host on the first one's data folder, so it has to be written before that boot. The tests
 * of gentle play and hidden touch controls set their options directly and do not pass through the
 * corner.
 */
using System.Numerics;
using System.Linq;
using Varomil.Engine;
using Varomil.Engine.Storage;
using Varomil.Engine.Ui;
using Varomil.Game.Autopilot;
using Varomil.Game.Ui;
using Varomil.Testing;
using Xunit;
using State = Varomil.Game.PlatformerGame.State;

namespace Varomil.Game.Tests.Game;

/// <summary>The grown-ups' corner: its gate, its settings applied at once and kept across restarts, and gentle mode.</summary>
public class CornerTests
{
    private static void Click(GameTestHost t, Button b)
    {
        // Lays the screen out first, since the click point comes from the button's rectangle, and
        // a panel shown just now may not have its final places yet.
        t.Host.Ui.Layout();
        t.Click(RectTransform.Of(b.Node).CanvasRect.Center);
    }

    private static void Key1(GameTestHost t, Key k)
    {
        t.Tap(k);
        // One more frame lets the effect of the key settle before the caller checks it or presses
        // the next one.
        t.Frame();
    }

    /// <summary>
    /// Needs the menu on screen and the gear not locked by a wrong answer.
    /// </summary>
    private static void OpenCorner(GameTestHost t)
    {
        Click(t, t.Game.Screens.gearBtn!);
        // The index of the right button is read from the screen, so this works whatever the
        // question is.
        Click(t, t.Game.Screens.gateBtns[t.Game.Screens.GateAnswer]!);
        Assert.True(t.Game.Screens.CornerOpen);
    }

    [Fact]
    public void TheGateOpensByMouseAndAWrongAnswerShutsTheGearForAWhile()
    {
        using var t = GameTestHost.Boot();
        t.Frame();
        Screens s = t.Game.Screens;
        Assert.True(s.gearBtn!.Node.ActiveInHierarchy);
        Click(t, s.gearBtn);
        Assert.True(s.gatePanel!.ActiveInHierarchy);
        Assert.False(s.menuPanel!.ActiveInHierarchy);

        // The next of the three buttons, wrapping round, is certain to be wrong: a right answer at
        // 2 gives button 0.
        Click(t, s.gateBtns[(s.GateAnswer + 1) % 3]!);
        Assert.False(s.CornerUp);
        Assert.True(s.menuPanel.ActiveInHierarchy);
        Assert.True(s.GateLocked);
        // While the lock lasts, a click on the gear must open neither the gate nor the corner.
        Click(t, s.gearBtn);
        Assert.False(s.CornerUp);

        t.Seconds(Screens.GateLockSeconds + 0.1f);
        Click(t, s.gearBtn);
        // The right answer is read afresh, as its place may differ from the first time.
        Click(t, s.gateBtns[s.GateAnswer]!);
        Assert.True(s.CornerOpen);
        Assert.True(s.cornerPanel!.ActiveInHierarchy);
        Assert.Equal(State.Menu, t.Game.state);
    }

    [Fact]
    public void TheGateOpensByKeysAndReflexPressesNeitherAnswerNorStartAGame()
    {
        using var t = GameTestHost.Boot();
        t.Frame();
        Screens s = t.Game.Screens;
        // The mode buttons, then the gear.
        Key1(t, Key.Left);
        Key1(t, Key.Left);
        Assert.Same(s.gearBtn, t.Host.Ui.Focus.Focused);
        Key1(t, Key.Enter);
        Assert.True(s.gatePanel!.ActiveInHierarchy);
        // The gate opens without an answer in focus, so these presses have nothing to act on; they
        // must neither close it nor leak through to the menu and start a game.
        foreach (Key k in new[] { Key.Enter, Key.Space, Key.D1, Key.D2, Key.J })
        {
            Key1(t, k);
            Assert.Equal(State.Menu, t.Game.state);
            Assert.True(s.gatePanel.ActiveInHierarchy, k.ToString());
        }
        Key1(t, Key.Left); // the first answer, on the right
        // The press before this put the focus on answer 0, and each further one moves it by one: a
        // right answer at 2 takes three presses in all.
        for (int i = 0; i < s.GateAnswer; i++) Key1(t, Key.Left);
        Key1(t, Key.Enter);
        Assert.True(s.CornerOpen);
        // A press by reflex changes nothing; the first arrow brings the ring.
        Key1(t, Key.Enter);
        Assert.Equal(100, t.Game.Parent.MusicVolume);
        Assert.Null(t.Host.Ui.Focus.Focused);
        Key1(t, Key.Left);
        // Every setting can be reached and pressed from the keys.
        var seen = new HashSet<Button>();
        // Fourteen presses are more than the eight buttons checked, and the set ignores any
        // visited twice. The focus is noted before each press, so the starting button counts too.
        for (int i = 0; i < 14; i++)
        {
            if (t.Host.Ui.Focus.Focused is Button b) seen.Add(b);
            Key1(t, Key.Left);
        }
        foreach (Button? b in new[] { s.musicDown, s.musicUp, s.effectsDown, s.effectsUp, s.gradeBtn, s.touchBtn, s.gentleBtn, s.cornerBack })
            Assert.Contains(b!, seen);
        Key1(t, Key.Escape);
        Assert.False(s.CornerUp);
        Assert.True(s.menuPanel!.ActiveInHierarchy);
        Assert.Equal(State.Menu, t.Game.state);
    }

    [Fact]
    public void EachSettingIsAppliedAtOnceAndKeptAcrossRestarts()
    {
        using var t = GameTestHost.Boot();
        t.Frame();
        PlatformerGame g = t.Game;
        Screens s = g.Screens;
        // The starting level, against which the halving below is measured.
        Assert.Equal(1f, g.sfxSource.Volume);
        OpenCorner(t);
        // Each press takes off 10, so three bring the music from 100 to 70 and five bring the
        // effects to 50.
        for (int i = 0; i < 3; i++) Click(t, s.musicDown!);
        for (int i = 0; i < 5; i++) Click(t, s.effectsDown!);
        for (int i = 0; i < 3; i++) Click(t, s.gradeBtn!);   // none, preparatory, first, second
        Click(t, s.touchBtn!);                                // automatic → always
        Click(t, s.gentleBtn!);
        // Heard at once.
        Assert.Equal(0.5f, g.sfxSource.Volume, 3);
        Assert.Equal(0.5f, g.Voice.Source.Volume, 3);
        // Only an upper bound, because the music may not have reached its level yet; the exact
        // value is checked after two seconds in the second game.
        Assert.True(g.musicSource.Volume <= PlatformerGame.MusicVolume * 0.7f + 1e-3f);
        Assert.True(g.gentle);
        // Mute stays a toggle over the volumes.
        Key1(t, Key.M);
        // Mute works on the volume of the whole host and leaves the sources' own volumes alone, so
        // the second press brings back 0.5.
        Assert.Equal(0f, t.Host.Audio.Volume);
        Key1(t, Key.M);
        Assert.Equal(0.5f, g.sfxSource.Volume, 3);
        Click(t, s.cornerBack!);
        Assert.False(s.CornerUp);

        // The first game is still running here, so the settings must have reached the disk by the
        // time the corner was closed, not at shutdown.
        using var again = GameTestHost.Boot(dataDir: t.DataDir);
        again.Frame();
        PlatformerGame h = again.Game;
        Assert.Equal(70, h.Parent.MusicVolume);
        Assert.Equal(50, h.Parent.EffectsVolume);
        Assert.Equal(2, h.Parent.Grade);
        Assert.Equal(ParentSettings.Touch.Always, h.Parent.TouchControls);
        Assert.True(h.gentle);
        Assert.Equal(0.5f, h.sfxSource.Volume, 3);
        Assert.Equal(0.5f, h.Voice.Source.Volume, 3);
        again.Seconds(2f);
        Assert.Equal(PlatformerGame.MusicVolume * 0.7f, h.musicSource.Volume, 3);

        // The grade panel offers the stored grade; the child may still pick another.
        h.ChooseMode(true);
        h.PickStage(0);
        again.Frame();
        // The stored grade only sets which button has the focus; nothing is chosen until a key is
        // pressed.
        Assert.Same(h.Screens.levelBtns[2], again.Host.Ui.Focus.Focused);
        Key1(again, Key.D4);
        Assert.Equal(4, h.gradeLevel);
        h.GoToMenu();

        // Touch controls always: shown in normal play without a touch screen; gentle: five lives.
        h.ChooseMode(false);
        h.PickStage(0);
        again.Frames(3);
        Assert.True(h.Screens.touchPanel!.ActiveSelf);
        Assert.Equal(PlatformerGame.GentleLives, h.Run.Lives);
    }

    [Fact]
    public void TouchControlsNeverHidesThemOnATouchScreen()
    {
        using var t = GameTestHost.Boot(touch: true);
        t.Frame();
        // Set without the corner, so ApplySettings has to be called to carry it into the game.
        t.Game.Parent.TouchControls = ParentSettings.Touch.Never;
        t.Game.ApplySettings();
        t.Game.ChooseMode(false);
        t.Game.PickStage(0);
        t.Frames(3);
        Assert.False(t.Game.Screens.touchPanel!.ActiveSelf);
        Assert.False(t.Game.Screens.pauseTouch!.ActiveSelf);
    }

    [Fact]
    public void GentleNormalPlayHasFiveLivesNoClockAndShowsItsSign()
    {
        using var t = GameTestHost.Boot();
        t.Frame();
        // Called before the stage is picked, so that the run starts with the gentle lives and
        // clock.
        t.Game.GentleForRun();
        t.Game.ChooseMode(false);
        t.Game.PickStage(0);
        t.Seconds(30f);
        Assert.Equal(State.Playing, t.Game.state);
        Assert.Equal(5, t.Game.Run.Lives);
        // Compared exactly: after thirty seconds of play the clock must not have moved at all.
        Assert.Equal(t.Game.Run.StageTime, t.Game.Run.TimeLeft);
        Assert.True(t.Game.Screens.GentleSignShown);
        // The word is Arabic for "the time", the label of the clock.
        Assert.DoesNotContain("الوقت", t.Game.Screens.HudLine());
        // Not stored: the next start is as before.
        using var again = GameTestHost.Boot(dataDir: t.DataDir);
        Assert.False(again.Game.gentle);
    }

    [Fact]
    public void GentleAutomaticPlayAnsweringEveryQuestionWrongForThreeMinutesIsStillPlaying()
    {
        using var t = GameTestHost.Boot(seed: 5);
        t.Frame();
        t.Game.GentleForRun();
        t.Game.StartDemo(0, 0, MathAutopilot.DemoAnswers.Wrong);
        int leastLives = t.Game.Run.Lives;
        bool shot = false;
        // Three minutes at 60 frames a second. The lowest number of lives is kept from each frame,
        // since a life lost and won back would not show at the end.
        for (int i = 0; i < 180 * 60; i++)
        {
            t.Frame();
            leastLives = Math.Min(leastLives, t.Game.Run.Lives);
            shot |= t.Game.Life.respawning;   // a punishment holds the hero from the shots to the respawn
        }
        Assert.Equal(State.Playing, t.Game.state);
        // In ordinary automatic play three wrong answers end the game, as the record test below
        // shows; here twenty or more leave three lives.
        Assert.Equal(3, leastLives);
        Assert.False(shot);
        Assert.True(t.Game.Autopilot.wrongAnswers >= 20, $"{t.Game.Autopilot.wrongAnswers} wrong answers");
        Assert.Equal(0, t.Game.Autopilot.answeredRight);
    }

    /// <summary>
    /// Flushes first and then reads the folder with a new ResultsHistory, so the count is what is
    /// on disk and not what the game holds in memory.
    /// </summary>
    private static int Stored(GameTestHost t)
    {
        t.Game.Progress.Flush();
        return new ResultsHistory(t.DataDir, TextWriter.Null).Records.Count;
    }

    /// <summary>
    /// Plays grade 1 with wrong answers until the game is lost, for at most 300 seconds, and ends
    /// in the menu, where callers can open the corner or start the next game.
    /// </summary>
    private static void PlayUntilOver(GameTestHost t)
    {
        t.Game.StartDemo(0, 1, MathAutopilot.DemoAnswers.Wrong);
        Assert.True(t.Until(() => t.Game.state == State.GameOver, 300f));
        t.Seconds(2f);
        t.Game.GoToMenu();
        t.Frame();
    }

    [Fact]
    public void FinishedGamesAreRecordedAndTheChartShowsAndClearsThem()
    {
        using var t = GameTestHost.Boot();
        t.Frame();
        PlatformerGame g = t.Game;

        // A lost game of automatic play: one record, with its question kinds.
        PlayUntilOver(t);
        Assert.Equal(1, Stored(t));
        GameRecord r = new ResultsHistory(t.DataDir, TextWriter.Null).Records[0];
        Assert.Equal(("forest", GameRecord.Auto, 1, 3, 0, 3), (r.Stage, r.Mode, r.Grade, r.Asked, r.Right, r.Wrong));
        Assert.Equal(3, r.WrongKinds.Values.Sum());
        Assert.Equal(3, r.AskedKinds.Values.Sum());

        // Normal play left from the pause: not before 30 s of play, once after.
        foreach (float played in new[] { 5f, PlatformerGame.RecordAfter + 1f })
        {
            g.ChooseMode(false);
            g.PickStage(0);
            t.Seconds(played);
            g.TogglePause();
            // If the pause counted, the first round would reach 45 seconds and be recorded too,
            // making three records below instead of two.
            t.Seconds(40f);      // the pause does not count
            g.GoToMenu();
            t.Frame();
        }
        Assert.Equal(2, Stored(t));
        GameRecord normal = new ResultsHistory(t.DataDir, TextWriter.Null).Records[1];
        // Normal play asks no questions, so its record has no grade and a count of zero.
        Assert.Equal((GameRecord.Normal, (int?)null, 0), (normal.Mode, normal.Grade, normal.Asked));

        // The switch off: nothing kept.
        OpenCorner(t);
        g.Screens.OpenChart();
        t.Frame();
        Assert.Equal(2, g.Screens.ChartedGames);
        Click(t, g.Screens.progressBtn!);
        Assert.False(g.Parent.Progress);
        Key1(t, Key.Escape);   // back to the corner
        Key1(t, Key.Escape);   // back to the menu, the switch stored
        Assert.False(g.Screens.CornerUp);
        PlayUntilOver(t);
        // The same kind of lost game added a record at the start of the test; with the switch off
        // the count stays at two.
        Assert.Equal(2, Stored(t));

        // Clear history asks once.
        OpenCorner(t);
        g.Screens.OpenChart();
        t.Frame();
        Click(t, g.Screens.clearBtn!);
        // The first click only asks for confirmation and must leave the file untouched; the second
        // one deletes it.
        Assert.Equal(2, Stored(t));
        Click(t, g.Screens.clearBtn!);
        Assert.Equal(0, g.Screens.ChartedGames);
        Assert.False(File.Exists(Path.Combine(t.DataDir, ResultsHistory.FileName)));
        using var again = GameTestHost.Boot(dataDir: t.DataDir);
        // The switch is kept apart from the history, so clearing the records does not turn it on
        // again.
        Assert.False(again.Game.Parent.Progress);
    }
}
