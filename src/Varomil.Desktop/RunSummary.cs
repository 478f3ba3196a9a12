/*
 * Gathers the figures of a run and turns them into a single line of JSON. `Of` copies the counters
 * from the host and reads the process clock, and `ToJson` then writes the caller's scene fields
 * followed by those figures. Values of scene fields go through `WriteValue`, which picks a JSON
 * form by runtime type and calls itself for nested fields.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Varomil.Engine;

namespace Varomil.Desktop;

/// <summary>The figures of one run and the JSON line that --summary prints.</summary>
public sealed class RunSummary
{
    public int Frames { get; init; }
    public double SimSeconds { get; init; }
    public double WallMs { get; init; }

    /// <summary>Milliseconds from process start to the first drawn (headless: simulated) frame; null without a frame.</summary>
    public double? FirstFrameMs { get; init; }

    public int Errors { get; init; }

    /// <summary>
    /// Wall time is read from the process clock during this call, so it covers launch up to here;
    /// call it once the run is over.
    /// </summary>
    public static RunSummary Of(Host host, double? firstFrameMs) => new()
    {
        Frames = host.Time.FrameCount,
        SimSeconds = host.Time.RealTimeD,
        WallMs = ProcessClock.ElapsedMs,
        FirstFrameMs = firstFrameMs,
        Errors = host.ErrorCount,
    };

    /// <summary>One JSON object on one line: the scene's fields first, then the run's own.</summary>
    public string ToJson(IEnumerable<KeyValuePair<string, object?>>? sceneFields = null)
    {
        using var stream = new MemoryStream();
        // The writer buffers its output; leaving this block disposes it, which flushes the last
        // bytes into the stream before they are read below.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false }))
        {
            w.WriteStartObject();
            // Seeding the set with the run's own names reserves them: a scene field called
            // "errors" is skipped, and of two scene fields with the same name the first wins. A
            // figure added below needs its name here too.
            var written = new HashSet<string>(StringComparer.Ordinal) { "frames", "simSeconds", "wallMs", "firstFrameMs", "errors" };
            if (sceneFields != null)
            {
                foreach (var (key, value) in sceneFields)
                {
                    if (!written.Add(key)) continue;
                    w.WritePropertyName(key);
                    WriteValue(w, value);
                }
            }
            w.WriteNumber("frames", Frames);
            w.WriteNumber("simSeconds", Math.Round(SimSeconds, 3));
            w.WriteNumber("wallMs", Math.Round(WallMs));
            if (FirstFrameMs is double first) w.WriteNumber("firstFrameMs", Math.Round(first));
            else w.WriteNull("firstFrameMs");
            w.WriteNumber("errors", Errors);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            // Widening before rounding keeps float noise out: 0.1f becomes 0.10000000149 as a
            // double, then 0.1.
            case float f when float.IsFinite(f): w.WriteNumberValue(Math.Round((double)f, 4)); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(Math.Round(d, 4)); break;
            // NaN and the infinities land here, because JSON has no number for them and the writer
            // would throw.
            case float or double: w.WriteNullValue(); break;
            case Enum e: w.WriteStringValue(e.ToString()); break;
            // Needs its own case: pairs are structs, so a table of int values doesn't match the
            // object-valued case below.
            case IReadOnlyDictionary<string, int> table:
                w.WriteStartObject();
                foreach (var (k, n) in table) w.WriteNumber(k, n);
                w.WriteEndObject();
                break;
            case IEnumerable<KeyValuePair<string, object?>> fields:
                w.WriteStartObject();
                foreach (var (k, v) in fields)
                {
                    w.WritePropertyName(k);
                    WriteValue(w, v);
                }
                w.WriteEndObject();
                break;
            // Types without a case above, such as decimal, become quoted text: 1.5m gives "1.5"
            // whatever the system's culture.
            case IFormattable f: w.WriteStringValue(f.ToString(null, CultureInfo.InvariantCulture)); break;
            default: w.WriteStringValue(value.ToString()); break;
        }
    }
}
