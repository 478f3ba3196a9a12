using Varomil.Engine.Storage;

namespace Varomil.WindowScript;

/// <summary>
/// "results-loop DIR": adds a finished game to the results history in DIR as fast as it can, for a
/// test to kill at random moments. The scores run on from the last stored one; each is printed once saved.
/// </summary>
internal static class ResultsLoop
{
    public static int Run(string dir)
    {
        var history = new ResultsHistory(dir);
        int n = history.Records.Count > 0 ? history.Records[^1].Score : 0;
        Console.WriteLine("ready " + n);
        var kinds = new Dictionary<string, int> { ["add"] = 1 };
        while (true)
        {
            var game = new GameRecord
            {
                Time = DateTime.UtcNow, Stage = "forest", Mode = GameRecord.Auto, Grade = n % 6, Score = ++n, Asked = 3, Right = 2, Wrong = 1,
                WrongKinds = kinds, AskedKinds = kinds,
            };
            if (!history.Add(game)) return 1;
            Console.WriteLine(n);
        }
    }
}
