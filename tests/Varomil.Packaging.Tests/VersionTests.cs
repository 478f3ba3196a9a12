/*
 * Takes the version from the build properties as the reference and requires both the option
 * parser, called in-process, and the version script, run as a child process, to print it.
 */
using Varomil.Desktop;
using Xunit;

namespace Varomil.Packaging.Tests;

/// <summary>One version number, from Directory.Build.props, everywhere it shows.</summary>
public class VersionTests
{
    [Fact]
    public void TheProgramAndThePackageScriptsTellTheVersionOfTheBuild()
    {
        string version = Repo.Version;
        // Exactly three dotted numbers pass, so 1.2 or 1.2.3-beta fails.
        Assert.Matches(@"^\d+\.\d+\.\d+$", version);

        var output = new StringWriter();
        var error = new StringWriter();
        OptionParser.Outcome outcome = OptionParser.Parse(["--version"], output, error);
        Assert.Equal(0, outcome.ExitCode);
        Assert.Null(outcome.Options);
        Assert.Equal(version, output.ToString().Trim());
        Assert.Equal("", error.ToString());

        var (code, stdout, stderr) = Repo.Run(Repo.PathOf("tools", "version.sh"));
        // The script's error output becomes the failure message.
        Assert.True(code == 0, stderr);
        Assert.Equal(version, stdout.Trim());
    }
}
