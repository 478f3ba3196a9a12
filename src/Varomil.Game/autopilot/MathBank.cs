namespace Varomil.Game;

/// <summary>The question bank of automatic play.</summary>
public static class MathBank
{
    /// <summary>The six school grades, from the preparatory year to the fifth year.</summary>
    public static readonly string[] LevelNames =
        ["التحضيري", "السنة الأولى", "السنة الثانية", "السنة الثالثة", "السنة الرابعة", "السنة الخامسة"];

    /// <summary>A new question for a grade (0 to 5; anything else gets the fifth year's).</summary>
    public static MathQuestion Make(int level)
    {
        // Placeholder until the recipes are in: a small addition.
        _ = level;
        return new MathQuestion
        {
            instruction = "احسب:",
            expression = "1 + 1 = ?",
            options = ["1", "2", "3"],
            correct = 1,
            voice = "q_calc",
        };
    }

    /// <summary>A number with at most two decimals and a decimal comma.</summary>
    public static string FmtDec(float v) =>
        v.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture).Replace('.', ',');
}
