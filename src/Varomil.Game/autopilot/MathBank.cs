namespace Varomil.Game;

/// <summary>The question bank of automatic play.</summary>
public static class MathBank
{
    /// <summary>The six school grades, from the preparatory year to the fifth year.</summary>
    public static readonly string[] LevelNames =
        ["التحضيري", "السنة الأولى", "السنة الثانية", "السنة الثالثة", "السنة الرابعة", "السنة الخامسة"];
}
