namespace Varomil.Engine.Storage;

/// <summary>
/// The grown-ups' settings, typed, over the settings store's integers (one plain key each, beside the
/// best score). A key left alone reads as its default; a stored value out of its range reads as the
/// default for that key alone, except a volume, which is clamped to 0–100 and rounded to the
/// nearest step of 10 (a midway 55 goes up to 60). Setting a value stores it in the same form;
/// <see cref="SettingsStore.Save"/> writes it.
/// </summary>
public sealed class ParentSettings(SettingsStore store)
{
    public const string MusicVolumeKey = "MusicVolume", EffectsVolumeKey = "EffectsVolume", GradeKey = "Grade",
        TouchControlsKey = "TouchControls", GentleModeKey = "GentleMode", ProgressKey = "Progress";

    /// <summary>Volumes are percentages in steps of this many.</summary>
    public const int VolumeStep = 10, MaxVolume = 100;

    /// <summary>When the on-screen controls show; the stored integer is the value's number.</summary>
    public enum Touch
    {
        /// <summary>On a touch screen or with the touch option.</summary>
        Automatic = 0,
        Always = 1,
        Never = 2,
    }

    public SettingsStore Store { get; } = store;

    /// <summary>Music volume in percent, 0 to 100 in steps of 10; 100 by default.</summary>
    public int MusicVolume
    {
        get => Volume(MusicVolumeKey);
        set => Store.SetInt(MusicVolumeKey, ToStep(value));
    }

    /// <summary>Volume of sound effects and voice lines, as <see cref="MusicVolume"/>.</summary>
    public int EffectsVolume
    {
        get => Volume(EffectsVolumeKey);
        set => Store.SetInt(EffectsVolumeKey, ToStep(value));
    }

    /// <summary>The grade automatic play starts on, 0 (preparatory) to 5; null (the default) when none was chosen.</summary>
    public int? Grade
    {
        get => Store.GetInt(GradeKey, -1) is int g && g >= 0 && g <= GameRecord.MaxGrade ? g : null;
        set
        {
            if (value is int g && g >= 0 && g <= GameRecord.MaxGrade) Store.SetInt(GradeKey, g);
            else Store.DeleteKey(GradeKey);
        }
    }

    public Touch TouchControls
    {
        get => Store.GetInt(TouchControlsKey) is int t && Enum.IsDefined((Touch)t) ? (Touch)t : Touch.Automatic;
        set => Store.SetInt(TouchControlsKey, Enum.IsDefined(value) ? (int)value : (int)Touch.Automatic);
    }

    /// <summary>Gentle mode for the youngest; off by default.</summary>
    public bool GentleMode
    {
        get => Flag(GentleModeKey, false);
        set => Store.SetInt(GentleModeKey, value ? 1 : 0);
    }

    /// <summary>Whether finished games are added to the results history; on by default.</summary>
    public bool Progress
    {
        get => Flag(ProgressKey, true);
        set => Store.SetInt(ProgressKey, value ? 1 : 0);
    }

    /// <summary>The nearest step of a percentage, clamped to 0–100.</summary>
    public static int ToStep(int percent) =>
        (int)Math.Round(Math.Clamp(percent, 0, MaxVolume) / (double)VolumeStep, MidpointRounding.AwayFromZero) * VolumeStep;

    private int Volume(string key) => Store.HasKey(key) ? ToStep(Store.GetInt(key)) : MaxVolume;

    /// <summary>A switch is stored as 1 or 0; anything else reads as its default.</summary>
    private bool Flag(string key, bool fallback) => Store.GetInt(key, -1) switch
    {
        1 => true,
        0 => false,
        _ => fallback,
    };
}
