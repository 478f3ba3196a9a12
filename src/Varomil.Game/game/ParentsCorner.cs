using Varomil.Engine.Storage;
using Varomil.Game.Ui;

namespace Varomil.Game;

// The grown-ups' settings as the game applies them: volumes, touch controls, gentle mode.
public sealed partial class PlatformerGame
{
    /// <summary>Lives a game of normal play starts with in gentle mode.</summary>
    public const int GentleLives = 5;

    /// <summary>The grown-ups' settings, stored beside the best score.</summary>
    public ParentSettings Parent { get; private set; } = null!;

    /// <summary>
    /// Gentle mode: in automatic play a wrong answer costs nothing and a new question follows; normal
    /// play has five lives and no clock.
    /// </summary>
    public bool gentle;

    /// <summary>Gentle mode asked for this run only (the command line), not stored.</summary>
    private bool gentleForRun;

    /// <summary>The music's share of its full volume, 0 to 1.</summary>
    private float musicLevel = 1f;

    /// <summary>True when the on-screen controls show in normal play: on a touch device unless the grown-ups said otherwise.</summary>
    public bool ShowTouchControls { get; private set; }

    /// <summary>Gentle mode for this run, whatever is stored.</summary>
    public void GentleForRun()
    {
        gentleForRun = true;
        gentle = true;
    }

    /// <summary>Gentle mode on or off from the corner: stored, and the run follows it.</summary>
    public void SetGentle(bool on)
    {
        Parent.GentleMode = on;
        gentleForRun = false;
        gentle = on;
    }

    void IScreenHost.SettingsChanged(bool sampleEffects)
    {
        ApplySettings();
        if (sampleEffects) Play(Sfx.Coin);
    }

    /// <summary>Applies the stored settings at once: the volumes of music, effects and voice, the touch controls and gentle mode.</summary>
    public void ApplySettings()
    {
        gentle = Parent.GentleMode || gentleForRun;
        ShowTouchControls = Parent.TouchControls switch
        {
            ParentSettings.Touch.Always => true,
            ParentSettings.Touch.Never => false,
            _ => IsTouch,
        };
        float effects = Parent.EffectsVolume / (float)ParentSettings.MaxVolume;
        Context.EffectsVolume = effects;
        sfxSource.Volume = effects;
        Voice.Source.Volume = effects;
        float music = Parent.MusicVolume / (float)ParentSettings.MaxVolume;
        // The music follows at once; the ducking goes on from the new level.
        if (musicLevel > 0f) musicSource.Volume *= music / musicLevel;
        else musicSource.Volume = MusicVolume * music;
        musicLevel = music;
    }
}
