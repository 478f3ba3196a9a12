namespace Varomil.Game.Questions;

/// <summary>One three-option arithmetic question of automatic play.</summary>
public sealed class MathQuestion
{
    /// <summary>The Arabic instruction line, or the whole word problem.</summary>
    public string instruction = "";

    /// <summary>The math line, tokens separated by single spaces; empty for counting, biggest-number and word problems.</summary>
    public string expression = "";

    /// <summary>The three answer texts, in display order.</summary>
    public string[] options = ["", "", ""];

    /// <summary>Index of the right option.</summary>
    public int correct;

    /// <summary>Key of the voice line that reads the question aloud.</summary>
    public string voice = "";

    /// <summary>Coin pictures shown with the question (counting questions only).</summary>
    public int countIcons;

    /// <summary>
    /// Preparatory year: how many objects are drawn over each number of the expression, in the order
    /// the numbers are written (the addends of a sum, the terms of a sequence; never the answer); empty
    /// for no pictures.
    /// </summary>
    public int[] groups = [];

    /// <summary>Preparatory year: how many objects are drawn on each answer button, in display order; empty for none.</summary>
    public int[] optionGroups = [];
}
