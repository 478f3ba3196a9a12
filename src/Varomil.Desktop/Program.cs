namespace Varomil.Desktop;

/// <summary>The varomil executable.</summary>
public static class Program
{
    /// <summary>What the executable boots into the host.</summary>
    internal static GameBoot Boot => DemoScene.Boot;

    public static int Main(string[] args)
    {
        ProcessClock.Start();
        return Shell.Launch(args, Boot);
    }
}
