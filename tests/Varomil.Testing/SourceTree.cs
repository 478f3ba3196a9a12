namespace Varomil.Testing;

/// <summary>The repository the tests were built from, and the source files they read from it.</summary>
public static class SourceTree
{
    private static readonly Lazy<string> FoundRoot = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Varomil.sln"))) return dir.FullName;
        throw new InvalidOperationException("repository root (Varomil.sln) not found above " + AppContext.BaseDirectory);
    });

    /// <summary>The repository's root folder, the one holding Varomil.sln, found upwards from the test binaries.</summary>
    public static string Root => FoundRoot.Value;

    /// <summary>The folder of the engine's built-in font and its licence (shipped as Resources/Fonts/).</summary>
    public static string BundledFonts => Path.Combine(Root, "src", "Varomil.Engine", "Text", "Fonts");

    /// <summary>The engine's built-in font file, DejaVu Sans Bold.</summary>
    public static string BundledFont => Path.Combine(BundledFonts, "DejaVuSans-Bold.ttf");
}
