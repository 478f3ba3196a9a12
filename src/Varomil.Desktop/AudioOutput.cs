using Microsoft.Xna.Framework.Audio;
using Varomil.Engine;
using Varomil.Engine.Audio;

namespace Varomil.Desktop;

/// <summary>
/// Mirrors the engine's sound sources to the sound card. The engine keeps every playback clock; after
/// each frame this starts, pauses, resumes and stops MonoGame sound instances to match, and passes
/// on volume (source × listener) and pitch (a rate factor r becomes log2(r) octaves, −1 to 1).
/// One-shots get instances of their own so that they overlap. With no sound device, or after the
/// device fails, it writes one line to the error output and stays silent; the game is unchanged.
/// </summary>
public sealed class AudioOutput : IDisposable
{
    private const int MinRate = 8000; // Hz, the range a sound effect accepts
    private const int MaxRate = 48000;

    private readonly TextWriter errors;
    private readonly Dictionary<Clip, Sound?> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SoundSource, Mirror> mirrors = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mirror> mirrorList = new();
    private int stamp;
    private bool disposed;

    private AudioOutput(TextWriter errors, bool silent)
    {
        this.errors = errors;
        IsSilent = silent;
    }

    /// <summary>True when nothing reaches a sound card (none was found, or it failed).</summary>
    public bool IsSilent { get; private set; }

    /// <summary>Opens the sound device; with none, one line on the error output and a silent output.</summary>
    public static AudioOutput Create(TextWriter? errors = null)
    {
        errors ??= Console.Error;
        try
        {
            // The first sound effect opens the device; a tiny silent one tells whether there is one.
            using var probe = new SoundEffect(new byte[256], 22050, AudioChannels.Mono);
            return new AudioOutput(errors, silent: false);
        }
        catch (Exception e)
        {
            // NoAudioHardwareException when there is no device; a missing or broken OpenAL library
            // shows up as other exception types. Any of them means: play nothing.
            WriteLine(errors, $"varomil: no sound device, the game runs silent ({Describe(e)})");
            return new AudioOutput(errors, silent: true);
        }
    }

    /// <summary>Called once after every engine frame.</summary>
    public void Update(Host host)
    {
        if (IsSilent || disposed) return;
        try
        {
            MirrorSources(host.Audio);
        }
        catch (Exception e)
        {
            WriteLine(errors, $"varomil: the sound device failed, the game goes on silent ({Describe(e)})");
            IsSilent = true;
            ReleaseAll();
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        ReleaseAll();
    }

    /// <summary>Octaves for a playback-rate factor, within what a sound instance accepts.</summary>
    internal static float Octaves(float rate) => rate > 0f ? Math.Clamp(MathF.Log2(rate), -1f, 1f) : -1f;

    private void MirrorSources(AudioSystem audio)
    {
        stamp++;
        float master = audio.Volume;
        IReadOnlyList<SoundSource> sources = audio.Sources;
        for (int i = 0; i < sources.Count; i++)
        {
            SoundSource s = sources[i];
            if (!mirrors.TryGetValue(s, out Mirror? m))
            {
                m = new Mirror();
                mirrors.Add(s, m);
                mirrorList.Add(m);
                m.source = s;
            }
            m.seen = stamp;
            bool hold = audio.Paused || s.IsPaused;
            float volume = s.Volume * master;
            float octaves = Octaves(s.Pitch);
            MirrorMain(m, s, volume, octaves, hold);
            MirrorShots(m, s, volume, octaves, hold);
        }
        for (int i = mirrorList.Count - 1; i >= 0; i--)
        {
            Mirror m = mirrorList[i];
            if (m.seen == stamp) continue;
            ReleaseVoices(m);
            mirrors.Remove(m.source!);
            mirrorList.RemoveAt(i);
        }
    }

    private void MirrorMain(Mirror m, SoundSource s, float volume, float octaves, bool hold)
    {
        Clip? clip = s.Clip;
        bool wanted = s.MainActive && !s.IsWaiting && clip != null;
        Voice? v = m.main;
        if (v != null && (!wanted || v.id != s.PlayId || v.sound.clip != clip ||
                          (s.Loop && v.started && v.instance.State == SoundState.Stopped)))
        {
            // Stopped, restarted, given another clip, or a loop that the card let run out (looping
            // was switched on while it played): drop the instance; a new one starts from the top.
            Release(v);
            m.main = v = null;
        }
        if (!wanted) return;
        if (v == null)
        {
            v = Acquire(clip!, s.Loop, s.PlayId);
            if (v == null) return;
            m.main = v;
        }
        Sync(v, volume, octaves, hold);
    }

    private void MirrorShots(Mirror m, SoundSource s, float volume, float octaves, bool hold)
    {
        ReadOnlySpan<SoundSource.OneShot> shots = s.OneShots;
        for (int i = 0; i < shots.Length; i++)
        {
            SoundSource.OneShot shot = shots[i];
            Voice? v = null;
            for (int j = 0; j < m.shots.Count; j++)
                if (m.shots[j].id == shot.Id) { v = m.shots[j]; break; }
            if (v == null)
            {
                if (shot.Id <= m.lastShot) continue; // its sound could not be made
                m.lastShot = shot.Id;
                v = Acquire(shot.Clip, false, shot.Id);
                if (v == null) continue;
                m.shots.Add(v);
            }
            v.seen = stamp;
            Sync(v, volume * shot.VolumeScale, octaves, hold);
        }
        for (int j = m.shots.Count - 1; j >= 0; j--)
        {
            if (m.shots[j].seen == stamp) continue;
            Release(m.shots[j]);
            m.shots.RemoveAt(j);
        }
    }

    private static void Sync(Voice v, float volume, float octaves, bool hold)
    {
        SoundEffectInstance inst = v.instance;
        volume = Math.Clamp(volume, 0f, 1f);
        if (volume != v.volume) inst.Volume = v.volume = volume;
        if (octaves != v.octaves) inst.Pitch = v.octaves = octaves;
        if (hold)
        {
            if (v.started && inst.State == SoundState.Playing) inst.Pause();
            return;
        }
        if (!v.started)
        {
            v.started = true;
            try { inst.Play(); }
            catch (InstancePlayLimitException) { } // every voice of the card is busy: this one is not heard
        }
        else if (inst.State == SoundState.Paused)
        {
            inst.Resume();
        }
    }

    private Voice? Acquire(Clip clip, bool loop, long id)
    {
        Sound? sound = SoundFor(clip);
        if (sound == null) return null;
        Voice v = sound.free.Count > 0 ? sound.free.Pop() : new Voice(sound, sound.effect.CreateInstance());
        v.id = id;
        v.started = false;
        v.volume = v.octaves = float.NaN;
        v.instance.IsLooped = loop;
        return v;
    }

    private static void Release(Voice v)
    {
        v.instance.Stop();
        v.sound.free.Push(v);
    }

    private void ReleaseVoices(Mirror m)
    {
        if (m.main != null) Release(m.main);
        m.main = null;
        for (int j = 0; j < m.shots.Count; j++) Release(m.shots[j]);
        m.shots.Clear();
    }

    /// <summary>The sound effect of a clip, made on its first play; null when it cannot be made.</summary>
    private Sound? SoundFor(Clip clip)
    {
        if (sounds.TryGetValue(clip, out Sound? known)) return known;
        Sound? sound = null;
        if (clip.Frames > 0)
        {
            try
            {
                byte[] pcm = Pcm16(clip, out int rate, out AudioChannels channels);
                sound = new Sound(clip, new SoundEffect(pcm, rate, channels));
            }
            catch (ArgumentException)
            {
                // A clip the card cannot take stays silent.
            }
        }
        sounds[clip] = sound;
        return sound;
    }

    /// <summary>16-bit PCM of a clip: at most two channels, resampled into the accepted rate range (the clip's own bytes, not to be changed, when it needs neither).</summary>
    internal static byte[] Pcm16(Clip clip, out int rate, out AudioChannels channels)
    {
        int inChannels = clip.Channels;
        int outChannels = Math.Min(inChannels, 2);
        channels = outChannels == 2 ? AudioChannels.Stereo : AudioChannels.Mono;
        rate = Math.Clamp(clip.SampleRate, MinRate, MaxRate);
        int frames = clip.Frames;
        int outFrames = rate == clip.SampleRate ? frames : Math.Max(1, (int)((long)frames * rate / clip.SampleRate));
        double ratio = clip.SampleRate / (double)rate;
        // The clip's own bytes when they play as they are (the card copies them; nothing else is made).
        if (outFrames == frames && outChannels == inChannels) return clip.PcmBytes;
        ReadOnlySpan<short> src = clip.Pcm;
        var pcm = new byte[outFrames * outChannels * 2];
        int o = 0;
        for (int j = 0; j < outFrames; j++)
        {
            double x = j * ratio;
            int a = Math.Min((int)x, frames - 1);
            int b = Math.Min(a + 1, frames - 1);
            float f = (float)(x - a);
            for (int c = 0; c < outChannels; c++)
            {
                short q = Clip.ToPcm(Clip.ToFloat(src[a * inChannels + c]) * (1 - f) + Clip.ToFloat(src[b * inChannels + c]) * f);
                pcm[o++] = (byte)q;
                pcm[o++] = (byte)(q >> 8);
            }
        }
        return pcm;
    }

    private void ReleaseAll()
    {
        try
        {
            foreach (Mirror m in mirrorList) ReleaseVoices(m);
            mirrors.Clear();
            mirrorList.Clear();
            foreach (Sound? sound in sounds.Values)
            {
                if (sound == null) continue;
                while (sound.free.Count > 0) sound.free.Pop().instance.Dispose();
                sound.effect.Dispose();
            }
            sounds.Clear();
        }
        catch (Exception)
        {
            // A device that already failed may fail again while letting go; nothing more to do.
        }
    }

    private static string Describe(Exception e)
    {
        while (e is TypeInitializationException && e.InnerException != null) e = e.InnerException;
        return $"{e.GetType().Name}: {e.Message}".ReplaceLineEndings(" ");
    }

    private static void WriteLine(TextWriter w, string line)
    {
        try { w.WriteLine(line); }
        catch (IOException) { }
    }

    /// <summary>A clip made playable, with its idle instances.</summary>
    private sealed class Sound(Clip clip, SoundEffect effect)
    {
        public readonly Clip clip = clip;
        public readonly SoundEffect effect = effect;
        public readonly Stack<Voice> free = new();
    }

    /// <summary>One sound instance of a clip: a source's main voice or one of its one-shots.</summary>
    private sealed class Voice(Sound sound, SoundEffectInstance instance)
    {
        public readonly Sound sound = sound;
        public readonly SoundEffectInstance instance = instance;
        public long id;
        public bool started;
        public int seen;
        public float volume;
        public float octaves;
    }

    /// <summary>What plays on the card for one engine source.</summary>
    private sealed class Mirror
    {
        public SoundSource? source;
        public Voice? main;
        public readonly List<Voice> shots = new(SoundSource.MaxOneShots);
        public long lastShot;
        public int seen;
    }
}
