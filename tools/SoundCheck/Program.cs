using System.Diagnostics;
using System.Globalization;
using Varomil.Desktop;
using Varomil.Engine;
using Varomil.Engine.Audio;
using Varomil.Game.Audio;

// Plays the game's music through the real sound output for a while, in real time, the way the game
// runs its music source; used to record what reaches the sound card.
//   SoundCheck [--seconds S] [--volume V] [--pause FROM TO] [--coin T]...
// --volume is the music's; --pause holds the listener between two times; every --coin plays a coin
// one-shot at that time (coins given the same time start in the same frame).
// Times are seconds since the sound device was opened. Prints what it did on standard output.

double seconds = 2, volume = 0.45, pauseFrom = -1, pauseTo = -1;
var coins = new List<double>();
for (int i = 0; i < args.Length; i++)
{
    string a = args[i];
    bool ok = a switch
    {
        "--seconds" => TryNumber(args, ++i, out seconds),
        "--volume" => TryNumber(args, ++i, out volume),
        "--pause" => TryNumber(args, ++i, out pauseFrom) & TryNumber(args, ++i, out pauseTo),
        "--coin" => TryNumber(args, ++i, out double at) && Add(coins, at),
        _ => false,
    };
    if (!ok)
    {
        Console.Error.WriteLine($"SoundCheck: bad option {a}");
        return 2;
    }
}

var host = new Host(new HostOptions());
var sfx = new Sfx(host.Resources);
using var output = AudioOutput.Create();
// The times printed below are positions in the recording: its writer starts when the device opens, which
// on a busy machine can take a good part of a second, so the clock starts once it has.
var clock = Stopwatch.StartNew();
Console.WriteLine(output.IsSilent ? "audio: silent" : "audio: device");

var music = host.CreateNode("Music").AddComponent<SoundSource>();
music.Clip = sfx.Music;
music.Loop = true;
music.Volume = (float)volume;
var effects = host.CreateNode("Effects").AddComponent<SoundSource>();
music.Play();
Console.WriteLine(Invariant($"play {clock.Elapsed.TotalSeconds:0.000}"));

double last = clock.Elapsed.TotalSeconds;
int frames = 0;
long outputBytes = 0; // allocated by the output's updates in the second half of the run
while (true)
{
    double now = clock.Elapsed.TotalSeconds;
    if (now >= seconds) break;
    bool pause = now >= pauseFrom && now < pauseTo;
    if (pause != host.Audio.Paused)
    {
        host.Audio.Paused = pause;
        Console.WriteLine(Invariant($"{(pause ? "pause" : "resume")} {now:0.000}"));
    }
    for (int c = coins.Count - 1; c >= 0; c--)
    {
        if (coins[c] > now) continue;
        effects.PlayOneShot(sfx.Coin);
        coins.RemoveAt(c);
        Console.WriteLine(Invariant($"coin {now:0.000}"));
    }
    host.Frame((float)(now - last));
    long before = GC.GetAllocatedBytesForCurrentThread();
    output.Update(host);
    if (now > seconds / 2) outputBytes += GC.GetAllocatedBytesForCurrentThread() - before;
    last = now;
    frames++;
    Thread.Sleep(4);
}
Console.WriteLine(Invariant($"stop {clock.Elapsed.TotalSeconds:0.000} frames {frames} playing {music.IsPlaying}"));
Console.WriteLine(Invariant($"output-allocated {outputBytes}"));
return host.Errors.Count == 0 ? 0 : 1;

static bool TryNumber(string[] args, int i, out double value)
{
    value = 0;
    return i < args.Length && double.TryParse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out value) &&
           double.IsFinite(value) && value >= 0;
}

static bool Add(List<double> list, double value)
{
    list.Add(value);
    return true;
}

static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
