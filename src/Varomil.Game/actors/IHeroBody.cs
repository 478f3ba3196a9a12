namespace Varomil.Game.Actors;

/// <summary>
/// What the actors know of the hero: that a collider's node is the hero's. Bolts, drops, litter,
/// holes and monsters tell it from everything else by this behaviour and nothing more.
/// </summary>
public interface IHeroBody
{
}
