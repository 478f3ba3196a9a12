using Xunit;

namespace Varomil.Engine.Tests.Faults;

/// <summary>Calls run together, and calls that must not hang.</summary>
internal static class Concurrently
{
    /// <summary>Runs the calls on their own threads, released together; their results once all have ended (a minute at most).</summary>
    public static bool[] AllAtOnce(int count, Func<int, bool> call)
    {
        using var go = new ManualResetEventSlim();
        var calls = Enumerable.Range(0, count).Select(i => Task.Factory.StartNew(() =>
        {
            go.Wait();
            return call(i);
        }, TaskCreationOptions.LongRunning)).ToArray();
        go.Set();
        Assert.True(Task.WaitAll(calls, TimeSpan.FromSeconds(60)), "the calls hung");
        return calls.Select(c => c.Result).ToArray();
    }

    /// <summary>The call's result, failing the test when it takes longer than the limit.</summary>
    public static T Within<T>(TimeSpan limit, Func<T> call)
    {
        var run = Task.Run(call);
        Assert.True(run.Wait(limit), "the call hung");
        return run.Result;
    }
}
