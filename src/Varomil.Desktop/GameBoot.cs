using Varomil.Engine;

namespace Varomil.Desktop;

/// <summary>
/// What the executable runs: <see cref="Start"/> is called once on the new host before the first
/// frame (it builds the scene and reads the launch options it cares about), and
/// <see cref="SummaryFields"/> adds the scene's own fields to the front of the summary line.
/// </summary>
public sealed record GameBoot(string Name, Action<Host, LaunchOptions> Start)
{
    /// <summary>Fields of the summary line, in order; asked once, at exit.</summary>
    public Func<Host, IEnumerable<KeyValuePair<string, object?>>>? SummaryFields { get; init; }
}
