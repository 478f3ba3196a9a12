using System.Text;

namespace Varomil.Desktop;

/// <summary>
/// Standard output or error that cannot stop the program: a write that fails (a full disk, a closed
/// descriptor, a reader that went away) is swallowed and remembered, so the run can end with
/// <see cref="Shell.ExitOutputFailed"/> instead of an unhandled exception.
/// </summary>
internal sealed class GuardedWriter(TextWriter inner, string? closed = null) : TextWriter
{
    private string? failure;

    /// <summary>Why the first failed write failed, or null while every write has succeeded (a closed output fails at its first write).</summary>
    public string? Failure => failure;

    public override Encoding Encoding => inner.Encoding;

    public override IFormatProvider FormatProvider => inner.FormatProvider;

    public override string NewLine
    {
#pragma warning disable CS8765 // the base setter accepts null and so does this one
        get => inner.NewLine;
        set => inner.NewLine = value;
#pragma warning restore CS8765
    }

    public override void Write(char value) => Guard(() => inner.Write(value));

    public override void Write(string? value) => Guard(() => inner.Write(value));

    public override void Write(char[] buffer, int index, int count) => Guard(() => inner.Write(buffer, index, count));

    public override void WriteLine(string? value) => Guard(() => inner.WriteLine(value));

    public override void WriteLine() => Guard(inner.WriteLine);

    public override void Flush()
    {
        // Nothing written to a closed output is nothing lost.
        if (closed == null) Guard(inner.Flush);
    }

    private void Guard(Action write)
    {
        if (failure != null) return;
        if (closed != null)
        {
            failure = closed;
            return;
        }
        try
        {
            write();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            failure = e.Message.ReplaceLineEndings(" ").Trim();
        }
    }
}
