using System.Security.Cryptography;
using System.Text;
using Varomil.Game;
using Varomil.Game.Questions;
using Varomil.Testing;
using Xunit;

namespace Varomil.Game.Tests.Autopilot;

/// <summary>
/// The bank draws the same questions in the same order for a seed: a long seeded run per grade is
/// folded into a hash and compared with the hash the bank gave when the expected values were taken.
/// A change that is meant to alter the questions changes these hashes: print the new ones with
/// <see cref="Fingerprint"/> and put them here.
/// </summary>
[Collection("Game")]
public class MathBankSequenceTests
{
    private const int Questions = 2000;

    public static TheoryData<int, int, string> Runs => new()
    {
        { 0, 1, "950586B27926F989" }, { 0, 7, "9D014EE34FA361D7" },
        { 1, 1, "00B48ACC81D5FACF" }, { 1, 7, "BA56428E90FF289B" },
        { 2, 1, "0F5DC59182011353" }, { 2, 7, "E5181A64C23AB5E4" },
        { 3, 1, "81FE176CA52F5BC2" }, { 3, 7, "B94000AF501AFBA2" },
        { 4, 1, "F38A22EDDC960179" }, { 4, 7, "DF76D72E7BC0F6EE" },
        { 5, 1, "69A0B5B267D00592" }, { 5, 7, "C869842B6945C5D9" },
        { 7, 1, "69A0B5B267D00592" }, { -1, 7, "C869842B6945C5D9" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void ASeededGradeDrawsTheSameQuestionsInTheSameOrder(int level, int seed, string expected)
    {
        Assert.Equal(expected, Fingerprint(level, seed));
    }

    /// <summary>The hash of <see cref="Questions"/> questions drawn one after another, each knowing the one before.</summary>
    internal static string Fingerprint(int level, int seed)
    {
        using var t = TestHost.Create(seed: seed);
        var text = new StringBuilder();
        MathQuestion? previous = null;
        for (int i = 0; i < Questions; i++)
        {
            MathQuestion q = MathBank.Make(t.Host.Random, level, previous);
            text.Append(q.instruction).Append('|').Append(q.expression).Append('|').AppendJoin(';', q.options)
                .Append('|').Append(q.correct).Append('|').Append(q.voice).Append('|').Append(q.countIcons).Append('\n');
            previous = q;
        }
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())))[..16];
    }
}
