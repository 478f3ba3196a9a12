using Varomil.Game.Audio;
using System.Collections;
using Varomil.Engine.Audio;

namespace Varomil.Game;

// Voice lines and the speech bubble.
public sealed partial class PlatformerGame
{
    private const float BubbleMinSeconds = 3.5f;

    /// <summary>The recording of a voice line: "Audio/vo_p_" + key, else "Audio/vo_" + key, else none.</summary>
    public Clip? FindVoice(string key) =>
        Host.Resources.LoadClip("Audio/vo_p_" + key) ?? Host.Resources.LoadClip("Audio/vo_" + key);

    /// <summary>Speaks a line: plays its recording (if any) and shows its text in the bubble.</summary>
    public void Say(string key, string arabic, bool once, bool showBubble, float delay)
    {
        // 1. Once-only lines.
        if (once && !said.Add(key)) return;

        // 2-3. The recording, raised to a standard loudness.
        Clip? rec = FindVoice(key);
        if (rec != null)
        {
            Clip clip = Loud(rec);
            voiceSource.Stop();
            voiceSource.Clip = clip;
            if (delay > 0f) voiceSource.PlayDelayed(delay);
            else voiceSource.Play();
        }

        // 4-6. The bubble.
        if (!showBubble) return;
        if (bubbleText != null) bubbleText.Text = Arabic.Fix(arabic);
        if (bubble != null) bubble.SetActive(true);
        bubbleTimer = rec != null ? MathF.Max(BubbleMinSeconds, rec.Length + 1.5f) : BubbleMinSeconds;
    }

    /// <summary>Says a line unless the same key was throttled-said less than gap game seconds ago.</summary>
    public void SayThrottled(string key, string text, float gap)
    {
        float now = Host.Time.GameTime;
        if (lastSaid.TryGetValue(key, out float last) && now - last < gap) return;
        lastSaid[key] = now;
        Say(key, text, false, true, 0f);
    }

    /// <summary>The loudness-normalised version of a clip, made once and cached for the whole run.</summary>
    public static Clip Loud(Clip src) => Loudness.Loud(src) ?? src;
}
