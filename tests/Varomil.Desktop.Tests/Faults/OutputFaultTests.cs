using System.Diagnostics;
using Varomil.Testing;
using Xunit;

namespace Varomil.Desktop.Tests.Faults;

/// <summary>
/// Output that cannot be written: a full device on standard output, a closed standard error, a
/// screenshot path that is no file. Each ends with its documented code and never a stack trace.
/// </summary>
public class OutputFaultTests
{
    public static TheoryData<string, string, int> Cases => new()
    {
        { "summary to a full device", "--headless --frames 3 --summary > /dev/full", Shell.ExitOutputFailed },
        { "help to a full device", "--help > /dev/full", Shell.ExitOutputFailed },
        { "version to a full device", "--version > /dev/full", Shell.ExitOutputFailed },
        { "summary with standard output closed", "--headless --frames 3 --summary >&-", Shell.ExitOutputFailed },
        { "bad option with standard error closed", "--colour blue 2>&-", Shell.ExitBadOptions },
        { "a run with standard error closed", "--headless --frames 3 2>&-", Shell.ExitOk },
        { "a run without output with standard output closed", "--headless --frames 3 >&-", Shell.ExitOk },
        { "screenshot over a device", "--window 320x200 --frames 2 --screenshot \"$DEVICE\"", Shell.ExitFailed },
        { "screenshot into a pipe", "--window 320x200 --frames 2 --screenshot \"$FIFO\"", Shell.ExitFailed },
        { "screenshot over a symbolic link", "--window 320x200 --frames 2 --screenshot \"$LINK\"", Shell.ExitFailed },
        // An empty regular file may be replaced: the run gets past the check to the missing display.
        { "screenshot over an empty regular file", "--window 320x200 --frames 2 --screenshot \"$EMPTY\"", Shell.ExitNoDisplay },
    };

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void UnwritableOutputEndsWithItsCode(string what, string arguments, int expected)
    {
        Skip.If(OperatingSystem.IsWindows(), "uses a POSIX shell and /dev/full");
        string dir = Directory.CreateTempSubdirectory("varomil-output-").FullName;
        try
        {
            string fifo = Path.Combine(dir, "pipe.png"), link = Path.Combine(dir, "link.png");
            Process.Start("mkfifo", [fifo])!.WaitForExit();
            File.CreateSymbolicLink(link, "/dev/null");
            // A device node of its own (the same as /dev/full), so a failure could never replace the real one.
            string device = Path.Combine(dir, "full.png");
            Process mknod = Process.Start("mknod", [device, "c", "1", "7"])!;
            mknod.WaitForExit();
            Skip.If(arguments.Contains("$DEVICE") && mknod.ExitCode != 0, "making a device node needs the superuser");
            string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
            var psi = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add("-c");
            string data = arguments.StartsWith("--version", StringComparison.Ordinal) ? "" : $"--data-dir \"{dir}\" ";
            psi.ArgumentList.Add($"exec \"{dotnet}\" \"{WindowRunner.ExecutablePath}\" {data}{arguments}");
            psi.Environment["FIFO"] = fifo;
            psi.Environment["LINK"] = link;
            psi.Environment["DEVICE"] = device;
            psi.Environment["EMPTY"] = Path.Combine(dir, "empty.png");
            File.WriteAllBytes(Path.Combine(dir, "empty.png"), []);
            // A window is never reached: the screenshot path is refused first.
            psi.Environment.Remove("DISPLAY");
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            string stderr = p.StandardError.ReadToEnd();
            Assert.True(p.WaitForExit(60_000), what + ": hung");
            Assert.True(p.ExitCode == expected, $"{what}: exit {p.ExitCode}, expected {expected}\n{stderr}");
            Assert.DoesNotContain("   at ", stderr);
            Assert.DoesNotContain("Unhandled", stderr);
            if (expected == Shell.ExitFailed)
            {
                Assert.StartsWith("varomil: will not write the screenshot", Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
                Assert.Equal("", stdout.Result);
            }
            if (expected == Shell.ExitOutputFailed && arguments.Contains("/dev/full"))
                Assert.Contains("varomil: could not write to standard output", stderr);
            if (expected == Shell.ExitOutputFailed && arguments.Contains(">&-"))
                Assert.Contains("varomil: could not write to standard output: it is closed", stderr);
            // Nothing was put in place of the pipe, the link or the device.
            Assert.NotNull(new FileInfo(link).LinkTarget);
            Assert.Equal(0, new FileInfo(fifo).Length);
            if (File.Exists(device)) Assert.Equal(0, new FileInfo(device).Length);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
