namespace Varomil.Game.Questions;

/// <summary>A question answered wrong, with the option the child chose.</summary>
public sealed record Mistake(MathQuestion Question, int Chosen);
