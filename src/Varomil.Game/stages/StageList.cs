using System.Collections;

namespace Varomil.Game.Stages;

/// <summary>
/// The stages of the campaign, in order: what the stage panel offers, what the command line names,
/// and where winning one goes on to. A game is booted with one list and keeps it.
/// </summary>
public sealed class StageList : IReadOnlyList<StageDefinition>
{
    private readonly StageDefinition[] stages;

    public StageList(IEnumerable<StageDefinition> stages)
    {
        this.stages = stages.ToArray();
        if (this.stages.Length == 0) throw new ArgumentException("A campaign needs at least one stage.", nameof(stages));
    }

    /// <summary>The shipped campaign: the forest, the capital's streets and the desert border.</summary>
    public static StageList Default { get; } = new([ForestStage.Definition, CityStage.Definition, DesertStage.Definition]);

    public int Count => stages.Length;

    public StageDefinition this[int index] => stages[index];

    /// <summary>The last stage's index.</summary>
    public int Last => stages.Length - 1;

    /// <summary>An index kept inside the list.</summary>
    public int Clamp(int index) => Math.Clamp(index, 0, Last);

    /// <summary>True when a win of the stage at the index goes on to another stage.</summary>
    public bool HasNext(int index) => index < Last;

    /// <summary>The index of the stage with a command-line name (any case) or index, or -1.</summary>
    public int Find(string nameOrIndex)
    {
        for (int i = 0; i < stages.Length; i++)
            if (nameOrIndex.Equals(stages[i].CommandName, StringComparison.OrdinalIgnoreCase)
                || nameOrIndex == i.ToString(System.Globalization.CultureInfo.InvariantCulture)) return i;
        return -1;
    }

    /// <summary>This list with more stages after its own.</summary>
    public StageList With(params StageDefinition[] more) => new(stages.Concat(more));

    public IEnumerator<StageDefinition> GetEnumerator() => ((IEnumerable<StageDefinition>)stages).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => stages.GetEnumerator();
}
