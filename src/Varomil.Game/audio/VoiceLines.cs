using Varomil.Engine;
using Varomil.Engine.Audio;
using Varomil.Engine.Ui;
using Varomil.Game.Text;

namespace Varomil.Game.Audio;

/// <summary>
/// Voice lines and the speech bubble: plays a line's recording on the voice source (raised to a
/// standard loudness) and shows its text in the bubble for as long as it takes to hear it; remembers
/// the once-only lines said this stage and when each throttled line was last said.
/// </summary>
public sealed class VoiceLines
{
    private const float BubbleMinSeconds = 3.5f;

    private readonly Host host;

    public VoiceLines(Host host, SoundSource source)
    {
        this.host = host;
        Source = source;
    }

    /// <summary>The voice source (priority 1: a line is never cut by effects).</summary>
    public SoundSource Source { get; }

    /// <summary>The bubble and its text, made with the HUD.</summary>
    public Node? Bubble { get; set; }
    public Label? BubbleText { get; set; }

    /// <summary>Real seconds the bubble stays up.</summary>
    public float BubbleTimer { get; set; }

    /// <summary>Keys of the once-only lines already said this stage.</summary>
    public HashSet<string> Said { get; } = new();

    /// <summary>Game time each throttled line was last said.</summary>
    public Dictionary<string, float> LastSaid { get; } = new();

    /// <summary>True while a line is heard.</summary>
    public bool Speaking => Source.IsPlaying;

    public bool BubbleShown => Bubble != null && Bubble.ActiveSelf;

    /// <summary>The recording of a voice line: "Audio/vo_p_" + key, else "Audio/vo_" + key, else none.</summary>
    public Clip? FindVoice(string key) =>
        host.Resources.LoadClip("Audio/vo_p_" + key) ?? host.Resources.LoadClip("Audio/vo_" + key);

    /// <summary>Speaks a line: plays its recording (if any) and shows its text in the bubble.</summary>
    public void Say(string key, string arabic, bool once, bool showBubble, float delay)
    {
        // 1. Once-only lines.
        if (once && !Said.Add(key)) return;

        // 2-3. The recording, raised to a standard loudness.
        Clip? rec = FindVoice(key);
        if (rec != null)
        {
            Clip clip = Loud(rec);
            Source.Stop();
            Source.Clip = clip;
            if (delay > 0f) Source.PlayDelayed(delay);
            else Source.Play();
        }

        // 4-6. The bubble.
        if (!showBubble) return;
        if (BubbleText != null) BubbleText.Text = Arabic.Fix(arabic);
        if (Bubble != null) Bubble.SetActive(true);
        BubbleTimer = rec != null ? MathF.Max(BubbleMinSeconds, rec.Length + 1.5f) : BubbleMinSeconds;
    }

    /// <summary>Says a line unless the same key was throttled-said less than gap game seconds ago.</summary>
    public void SayThrottled(string key, string text, float gap)
    {
        float now = host.Time.GameTime;
        if (LastSaid.TryGetValue(key, out float last) && now - last < gap) return;
        LastSaid[key] = now;
        Say(key, text, false, true, 0f);
    }

    /// <summary>Every frame: the bubble's time runs out in real time.</summary>
    public void Tick(float realDt)
    {
        if (Bubble == null || !Bubble.ActiveSelf) return;
        BubbleTimer -= realDt;
        if (BubbleTimer <= 0f) Bubble.SetActive(false);
    }

    public void HideBubble()
    {
        if (Bubble != null) Bubble.SetActive(false);
    }

    /// <summary>A new stage: every first-time hint and once-only line can speak again.</summary>
    public void NewStage()
    {
        Said.Clear();
        LastSaid.Clear();
    }

    /// <summary>The loudness-normalised version of a clip, made once and cached for the whole run.</summary>
    public static Clip Loud(Clip src) => Loudness.Loud(src) ?? src;
}
