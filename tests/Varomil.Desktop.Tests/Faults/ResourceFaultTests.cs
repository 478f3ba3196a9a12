using System.Diagnostics;
using System.Reflection;
using Varomil.Engine;
using Varomil.Engine.Rendering;
using Varomil.Engine.Text;
using Varomil.Game;
using Varomil.Game.Sprites;
using Varomil.Game.Text;
using Varomil.Game.Ui;
using Varomil.Testing;
using Varomil.Testing.Faults;
using Xunit;
using Xunit.Abstractions;
using State = Varomil.Game.PlatformerGame.State;

namespace Varomil.Desktop.Tests.Faults;

[CollectionDefinition("Game boots", DisableParallelization = true)]
public sealed class GameBootCollection;

/// <summary>
/// The real game booted headless over damaged copies of its own resource folder and played in the
/// forest for a few seconds. In each variant every picture, every clip and the font suffer one kind
/// of damage at once (made here from the shipped files); the game must neither crash nor record a
/// behaviour error, and every picture it holds must be valid and visible, or absent and replaced
/// by its fallback.
/// </summary>
[Collection("Game boots")]
public sealed class ResourceFaultTests(ITestOutputHelper output) : IDisposable
{
    private const int Seed = 15;
    private static readonly string[] Placements = ["wrong extension", "other kind's bytes", "folder in its place", "symlink to /dev/zero", "symlink to a folder", "pipe in its place"];
    private readonly string root = Directory.CreateTempSubdirectory("varomil-faults-").FullName;

    public void Dispose() => Directory.Delete(root, true);

    /// <summary>One variant: which damage each kind gets (its index in that kind's list of mutants).</summary>
    public static TheoryData<int> Variants()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < VariantCount; i++) data.Add(i);
        return data;
    }

    private static int VariantCount => PngNames.Count + Placements.Length;

    private static readonly Lazy<byte[]> AnyPng = new(() => File.ReadAllBytes(Path.Combine(GameTestHost.ShippedResources, "Hero", "idle.png")));
    private static List<string> PngNames => Mutants.Png(AnyPng.Value, Seed).Select(m => m.Name).ToList();

    [SkippableTheory]
    [MemberData(nameof(Variants))]
    public void TheForestPlaysOverDamagedResources(int variant)
    {
        string shipped = GameTestHost.ShippedResources;
        Skip.IfNot(File.Exists(Path.Combine(shipped, "Hero", "idle.png")), "the shipped resources are not next to the tests");
        string res = Path.Combine(root, "res");
        string what = Build(shipped, res, variant);
        var clock = Stopwatch.StartNew();
        using var t = GameTestHost.Boot(res, seed: variant + 1, dataDir: Path.Combine(root, "data"));
        t.Frame();
        t.Tap(Key.D1); t.Frame();
        t.Tap(Key.D1); t.Frame();
        Assert.Equal(State.Playing, t.Game.state);
        t.Hold(Key.Right);
        for (int s = 0; s < 4; s++)
        {
            t.Tap(Key.Space);
            t.Tap(Key.F);
            t.Seconds(0.75f);
        }
        t.Release(Key.Right);
        Assert.Empty(t.Errors);

        bool transparentSource = what.StartsWith("fully transparent", StringComparison.Ordinal);
        int pictures = 0, absent = 0;
        foreach ((string name, Sprite? sprite) in PictureSprites(t.Game))
        {
            if (sprite == null)
            {
                absent++;
                continue;
            }
            pictures++;
            if (transparentSource) continue;
            Assert.True(Visible(sprite.Texture), $"{what}: {name} is held but draws nothing");
        }
        Assert.Equal(t.Game.Art.HeroIdle != null, t.Game.Art.HasHero);
        // The hero is drawn: its picture, or its drawn stand-in when the pictures are absent.
        Sprite? hero = t.Game.player!.Sprite.Sprite;
        Assert.NotNull(hero);
        Assert.True(hero == t.Game.Art.Hero.Idle || hero == t.Game.Art.Hero.Jump || t.Game.Art.Hero.Run.Contains(hero!), $"{what}: the hero is drawn with neither its picture nor its stand-in");
        Assert.Equal(t.Game.Art.HasHero, hero!.Texture.Filter == FilterMode.Bilinear);
        Assert.True(transparentSource || Visible(hero!.Texture), $"{what}: the hero draws nothing");
        Font? font = t.Game.Screens.Kit.font ?? Font.BuiltIn;
        Assert.NotNull(font);
        Assert.True(UiKitCovers(font!), $"{what}: the font in use lacks Arabic letter forms");
        string fontFrom = t.Game.Screens.Kit.CustomFont ? "preferred font" : t.Host.Resources.LoadFont("Fonts/DejaVuSans-Bold") != null ? "resource font" : "built-in font";
        output.WriteLine($"{what}: {pictures} pictures held, {absent} absent (fallback), {fontFrom}, {clock.ElapsedMilliseconds} ms");
    }

    /// <summary>Makes the damaged folder for a variant and says what was done.</summary>
    private static string Build(string shipped, string res, int variant)
    {
        string what;
        var files = Directory.GetFiles(shipped, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith(".txt", StringComparison.Ordinal)).ToList();
        int fontVariants = Mutants.Font(File.ReadAllBytes(Path.Combine(shipped, "Fonts", "DejaVuSans-Bold.ttf")), Seed).Count();
        if (variant < PngNames.Count)
        {
            what = PngNames[variant];
            foreach (string file in files)
            {
                byte[] bytes = File.ReadAllBytes(file);
                string target = Path.Combine(res, Path.GetRelativePath(shipped, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                List<Mutants.Mutant> list = Path.GetExtension(file) switch
                {
                    ".png" => Mutants.Png(bytes, Seed + file.Length).ToList(),
                    ".wav" => Mutants.Wav(bytes, Seed + file.Length).ToList(),
                    ".ttf" => Mutants.Font(bytes, Seed).ToList(),
                    _ => [],
                };
                if (list.Count == 0) continue;
                // Fonts have more kinds of damage than there are variants: spread them over the variants.
                int pick = Path.GetExtension(file) == ".ttf" ? variant * fontVariants / VariantCount : variant % list.Count;
                if (Path.GetExtension(file) == ".ttf") what += " / font: " + list[pick].Name;
                else if (Path.GetExtension(file) == ".wav" && !what.Contains("clips:")) what += " / clips: " + list[pick].Name;
                File.WriteAllBytes(target, list[pick].Bytes);
                // The same damage in a preferred font the game would take before the bundled one.
                if (Path.GetExtension(file) == ".ttf") File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(target)!, "MirvekChanga.ttf"), list[pick].Bytes);
            }
            return what;
        }
        what = Placements[variant - PngNames.Count];
        Directory.CreateDirectory(Path.Combine(Parent(res), "elsewhere"));
        foreach (string file in files)
        {
            string target = Path.Combine(res, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            string ext = Path.GetExtension(file);
            switch (what)
            {
                case "wrong extension":
                    // A PNG under the JPEG name, a WAV under the Ogg name, a TrueType font under the OpenType name.
                    string other = ext switch { ".png" => ".jpg", ".wav" => ".ogg", _ => ".otf" };
                    File.Copy(file, Path.ChangeExtension(target, other));
                    break;
                case "other kind's bytes":
                    string donor = ext == ".png" ? Path.Combine(shipped, "Audio", "sfx_ignite.wav") : Path.Combine(shipped, "Hero", "idle.png");
                    File.Copy(donor, target);
                    break;
                case "folder in its place":
                    Directory.CreateDirectory(target);
                    break;
                case "symlink to /dev/zero":
                    File.CreateSymbolicLink(target, "/dev/zero");
                    break;
                case "symlink to a folder":
                    File.CreateSymbolicLink(target, Path.Combine(Parent(res), "elsewhere"));
                    break;
                default:
                    Process.Start("mkfifo", [target])!.WaitForExit();
                    break;
            }
        }
        return what;

        static string Parent(string res) => Path.GetDirectoryName(res)!;
    }

    /// <summary>Every sprite of the catalogue and the interface that comes from a picture path.</summary>
    private static IEnumerable<(string Name, Sprite? Sprite)> PictureSprites(PlatformerGame game)
    {
        foreach (PropertyInfo f in typeof(Art).GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.PropertyType == typeof(Sprite))
            {
                var s = (Sprite?)f.GetValue(game.Art);
                if (s == null || s.Texture.Filter == FilterMode.Bilinear) yield return (f.Name, s);
            }
            else if (f.PropertyType == typeof(Sprite[]) && f.GetValue(game.Art) is Sprite[] list)
            {
                foreach (Sprite s in list) yield return (f.Name, s);
            }
        }
        foreach (var (name, s) in game.Screens.Kit.UiSprites) yield return ("UI/" + name, s);
    }

    private static bool Visible(Texture t)
    {
        foreach (Color32 p in t.Pixels)
            if (p.A != 0) return true;
        return false;
    }

    private static bool UiKitCovers(Font f)
    {
        foreach (char c in Arabic.PresentationForms())
            if (!f.HasGlyph(c)) return false;
        return true;
    }
}
