/*
 * Checks how the display variables decide whether a window can open, which SDL drivers are chosen
 * and whether the OpenGL driver is loaded early. Env stands in for the environment lookup, so the
 * cases never change the real variables of the test process.
 */
using Xunit;

namespace Varomil.Desktop.Tests;

public class DisplayTests
{
    private static Func<string, string?> Env(string? display, string? wayland, string? driver = null) =>
        name => name switch { "DISPLAY" => display, "WAYLAND_DISPLAY" => wayland, "SDL_VIDEODRIVER" => driver, _ => null };

    /// <summary>
    /// An empty variable counts like an unset one; with both displays set, x11 comes before
    /// wayland.
    /// </summary>
    [SkippableTheory]
    [InlineData(":0", null, true, "x11")]
    [InlineData(null, "wayland-0", true, "wayland")]
    [InlineData(":1", "wayland-0", true, "x11,wayland")]
    [InlineData("", "", false, null)]
    [InlineData(null, null, false, null)]
    public void AWindowNeedsADisplayAndSdlIsKeptToIt(string? display, string? wayland, bool hasDisplay, string? drivers)
    {
        Skip.IfNot(OperatingSystem.IsLinux());
        Assert.Equal(hasDisplay, Shell.HasDisplay(Env(display, wayland)));
        Assert.Equal(drivers, VideoDriver.Choose(Env(display, wayland)));
    }

    /// <summary>
    /// DISPLAY ":0" alone would give "x11"; a driver already named in SDL_VIDEODRIVER makes Choose
    /// return null instead.
    /// </summary>
    [Fact]
    public void AChosenSdlDriverIsLeftAlone() => Assert.Null(VideoDriver.Choose(Env(":0", null, "offscreen")));

    /// <summary>Headless, Wayland or another SDL driver: no X connection is opened to load the OpenGL driver ahead.</summary>
    [Theory]
    [InlineData(null, null, null)]
    [InlineData("", "wayland-0", null)]
    [InlineData(":0", null, "wayland")]
    [InlineData(":0", "wayland-0", "offscreen")]
    public void TheGlDriverIsLoadedAheadOnlyForAnX11Window(string? display, string? wayland, string? driver) =>
        Assert.Null(GlDriverWarmup.Begin(Env(display, wayland, driver)));
}
