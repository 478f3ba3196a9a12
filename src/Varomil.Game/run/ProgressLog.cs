using Varomil.Engine.Storage;

namespace Varomil.Game.Run;

/// <summary>
/// The results history as the game uses it: opened on first use (not at start-up), written by a
/// worker so that a finished game never waits on the disk, one save at a time, in order. The worker
/// is a foreground thread, so a save under way is finished even when the game quits right after.
/// Failures are reported by the history itself on the error output, as the settings' are.
/// </summary>
public sealed class ProgressLog(string? folder, TextWriter? errorOutput)
{
    private readonly object gate = new();      // the queue and the worker
    private readonly object reading = new();   // the history itself
    private readonly Queue<Action<ResultsHistory>> queue = new();
    private ResultsHistory? history;
    private bool working;

    /// <summary>Adds a finished game's record on the worker.</summary>
    public void Add(GameRecord record) => Queue(h => h.Add(record));

    /// <summary>Forgets every game, on the worker.</summary>
    public void Clear() => Queue(h => h.Clear());

    /// <summary>The last games kept, oldest first (waits for the saves queued; reads the file the first time).</summary>
    public List<GameRecord> Recent(int count)
    {
        Flush();
        lock (reading)
        {
            IReadOnlyList<GameRecord> all = History().Records;
            int from = Math.Max(0, all.Count - count);
            var list = new List<GameRecord>(all.Count - from);
            for (int i = from; i < all.Count; i++) list.Add(all[i]);
            return list;
        }
    }

    /// <summary>Waits until every queued save is done.</summary>
    public void Flush()
    {
        lock (gate)
            while (working) Monitor.Wait(gate);
    }

    private void Queue(Action<ResultsHistory> act)
    {
        lock (gate)
        {
            queue.Enqueue(act);
            if (working) return;
            working = true;
        }
        new Thread(Work) { IsBackground = false, Name = "varomil-results" }.Start();
    }

    private void Work()
    {
        while (true)
        {
            Action<ResultsHistory> act;
            lock (gate)
            {
                if (queue.Count == 0)
                {
                    working = false;
                    Monitor.PulseAll(gate);
                    return;
                }
                act = queue.Dequeue();
            }
            try
            {
                lock (reading) act(History());
            }
            catch (Exception e)
            {
                (errorOutput ?? Console.Error).WriteLine("varomil: the results could not be saved (" + e.Message + ")");
            }
        }
    }

    private ResultsHistory History() => history ??= new ResultsHistory(folder, errorOutput);
}
