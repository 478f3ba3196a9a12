using Varomil.Game.Autopilot;

namespace Varomil.Game.Lives;

/// <summary>What the hero's lives read of the game and ask of it, beyond what the autopilot may.</summary>
public interface ILivesHost : IAutopilotHost
{
    /// <summary>True while a stage is being played (not paused, not on an end screen).</summary>
    bool Playing { get; }

    /// <summary>The autopilot, which knows the ground under the hero and how a fall is shown.</summary>
    MathAutopilot Autopilot { get; }
}
