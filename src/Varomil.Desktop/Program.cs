namespace Varomil.Desktop;

/// <summary>The varomil executable.</summary>
public static class Program
{
    /// <summary>
    /// What the executable boots into the host: the game, or the engine's own test card when
    /// VAROMIL_SCENE=demo (the rendering tests draw it to check pixels of a known scene).
    /// </summary>
    internal static GameBoot Boot =>
        Environment.GetEnvironmentVariable("VAROMIL_SCENE") == "demo" ? DemoScene.Boot : VaromilBoot.Boot;

    public static int Main(string[] args)
    {
        ProcessClock.Start();
        return Shell.Launch(args, Boot);
    }
}
