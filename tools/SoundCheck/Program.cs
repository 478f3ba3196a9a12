using System.Diagnostics;
using System.Globalization;
using Varomil.Desktop;
using Varomil.Engine;
using Varomil.Engine.Audio;
using Varomil.Game.Audio;

// Plays the game's music through the real sound output for a while, in real time, the way the game
// runs its music source; used to record what reaches the sound card.
//   SoundCheck [--seconds S] [--volume V] [--pause FROM TO] [--coins EVERY]
// --pause holds the listener between two times; --coins plays overlapping coin one-shots.
// Times are seconds since the sound device was opened. Prints what it did on standard output.

double seconds = 2, volume = 0.45, pauseFrom = -1, pauseTo = -1, coinsEvery = 0;
for (int i = 0; i < args.Length; i++)
{
    string a = args[i];
    bool ok = a switch
    {
        "--seconds" => TryNumber(args, ++i, out seconds),
        "--volume" => TryNumber(args, ++i, out volume),
        "--pause" => TryNumber(args, ++i, out pauseFrom) & TryNumber(args, ++i, out pauseTo),
        "--coins" => TryNumber(args, ++i, out coinsEvery),
        _ => false,
    };
    if (!ok)
    {
        Console.Error.WriteLine($"SoundCheck: bad option {a}");
        return 2;
    }
}

var host = new Host(new HostOptions());
Sfx.Init(host.Resources);
var clock = Stopwatch.StartNew();
using var output = AudioOutput.Create();
Console.WriteLine(output.IsSilent ? "audio: silent" : "audio: device");

var music = host.CreateNode("Music").AddComponent<SoundSource>();
music.Clip = Sfx.Music;
music.Loop = true;
music.Volume = (float)volume;
var effects = host.CreateNode("Effects").AddComponent<SoundSource>();
music.Play();
Console.WriteLine(Invariant($"play {clock.Elapsed.TotalSeconds:0.000}"));

double last = clock.Elapsed.TotalSeconds, nextCoin = coinsEvery > 0 ? last : double.MaxValue;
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
    if (now >= nextCoin)
    {
        effects.PlayOneShot(Sfx.Coin);
        nextCoin = Math.Max(nextCoin + coinsEvery, now + coinsEvery * 0.9); // no burst after a slow frame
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

static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
