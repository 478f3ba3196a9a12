/*
 * Checks six settings kept in a JSON file: their defaults, their survival of a restart, and how
 * strange values are brought into range. Each call of Open puts a new SettingsStore over the same
 * temporary directory, so it reads only what was saved, as after a restart. Tests either write the
 * file by hand before Open, or set properties, call Save and read the file again. The directory
 * belongs to one test and is deleted by Dispose.
 */
using Varomil.Engine.Storage;
using Xunit;
using static Varomil.Engine.Storage.ParentSettings;

namespace Varomil.Engine.Tests;

public sealed class ParentSettingsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("varomil-parent-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    private ParentSettings Open() => new(new SettingsStore(dir, TextWriter.Null));

    /// <summary>
    /// The order here must match the expected arrays and the entries of the dictionary in the
    /// theory below, or different settings would be compared.
    /// </summary>
    private static object[] All(ParentSettings p) => [p.MusicVolume, p.EffectsVolume, p.Grade!, p.TouchControls, p.GentleMode, p.Progress];

    [Fact]
    public void EachSettingIsKeptAcrossARestartBesideTheBestScore()
    {
        File.WriteAllText(Path.Combine(dir, SettingsStore.FileName), "{\"Tessaryn_HighScore\": 4200}");
        ParentSettings fresh = Open();
        // The file holds only a score, so all six read as defaults, with null for a grade that is
        // not set.
        Assert.Equal([100, 100, null!, Touch.Automatic, false, true], All(fresh));

        fresh.MusicVolume = 30;
        fresh.EffectsVolume = 0;
        // Zero is a real grade and not the same as null, so it has to come back as 0.
        fresh.Grade = 0;
        fresh.TouchControls = Touch.Never;
        fresh.GentleMode = true;
        fresh.Progress = false;
        Assert.True(fresh.Store.Save());
        ParentSettings again = Open();
        Assert.Equal([30, 0, 0, Touch.Never, true, false], All(again));
        Assert.Equal(4200, again.Store.GetInt("Tessaryn_HighScore"));

        // Null takes the key out of the file, as the last check of this test shows.
        again.Grade = null;
        again.TouchControls = Touch.Always;
        Assert.True(again.Store.Save());
        Assert.Equal([30, 0, null!, Touch.Always, true, false], All(Open()));
        string text = File.ReadAllText(Path.Combine(dir, SettingsStore.FileName));
        Assert.Contains("\"MusicVolume\": 30", text);
        Assert.DoesNotContain(GradeKey, text);
    }

    /// <summary>A stored value and what it reads as, every other key holding a good value of its own that must stay.</summary>
    [Theory]
    [InlineData(MusicVolumeKey, "55", 60)]
    [InlineData(MusicVolumeKey, "54", 50)]
    [InlineData(MusicVolumeKey, "1000", 100)]
    [InlineData(MusicVolumeKey, "-5", 0)]
    [InlineData(MusicVolumeKey, "\"loud\"", 100)]
    [InlineData(MusicVolumeKey, "70.5", 100)]
    [InlineData(EffectsVolumeKey, "5", 10)]
    [InlineData(EffectsVolumeKey, "null", 100)]
    [InlineData(GradeKey, "9", null)]
    [InlineData(GradeKey, "-1", null)]
    [InlineData(GradeKey, "\"3\"", null)]
    [InlineData(TouchControlsKey, "7", Touch.Automatic)]
    [InlineData(TouchControlsKey, "-1", Touch.Automatic)]
    [InlineData(GentleModeKey, "2", false)]
    [InlineData(GentleModeKey, "true", false)]
    [InlineData(ProgressKey, "-1", true)]
    [InlineData(ProgressKey, "99999999999", true)]
    public void AStrangeValueFallsBackForItsKeyAlone(string key, string stored, object? expected)
    {
        // Each of these values differs from its default, so a fallback that spread to another key
        // would be noticed.
        var good = new Dictionary<string, (string Json, object? Value)>
        {
            [MusicVolumeKey] = ("20", 20), [EffectsVolumeKey] = ("40", 40), [GradeKey] = ("4", 4),
            [TouchControlsKey] = ("1", Touch.Always), [GentleModeKey] = ("1", true), [ProgressKey] = ("0", false),
        };
        // The key is already present, so this replaces a value and adds no entry. The values must
        // still come out in the order All lists them.
        good[key] = (stored, expected);
        File.WriteAllText(Path.Combine(dir, SettingsStore.FileName),
            "{\"Tessaryn_HighScore\": 4200, " + string.Join(", ", good.Select(g => $"\"{g.Key}\": {g.Value.Json}")) + "}");
        ParentSettings p = Open();
        // Whole volumes round to the nearest ten, with 55 going up to 60 and 54 down to 50, and
        // are held within 0 and 100. Text, a fraction or null gives the default.
        Assert.Equal([.. good.Values.Select(g => g.Value!)], All(p));
        Assert.Equal(4200, p.Store.GetInt("Tessaryn_HighScore"));
    }

    [Fact]
    public void AValueSetOutOfRangeIsStoredInRange()
    {
        ParentSettings p = Open();
        p.MusicVolume = 55;
        p.EffectsVolume = 250;
        p.Grade = 6;
        p.TouchControls = (Touch)9;
        Assert.True(p.Store.Save());
        // Read through a plain store, because ParentSettings corrects values on reading as well
        // and would hide a bad one in the file.
        var store = new SettingsStore(dir, TextWriter.Null);
        // 55 is stored as 60 and 250 as 100, a grade of 6 leaves no key, and an unknown Touch
        // value is stored as 0.
        Assert.Equal((60, 100, false, 0), (store.GetInt(MusicVolumeKey), store.GetInt(EffectsVolumeKey), store.HasKey(GradeKey), store.GetInt(TouchControlsKey)));
    }
}
