using System.Numerics;
using Varomil.Engine.Audio;
using Varomil.Game.Actors;
using Varomil.Game.Audio;
using Varomil.Game.Hero;
using Varomil.Game.Run;
using Varomil.Game.Stages;
using Varomil.Game.Ui;
using Varomil.Game.View;
using Varomil.Game.World;

namespace Varomil.Game.Autopilot;

/// <summary>What the autopilot reads of the game and asks of it, beyond what every actor may.</summary>
public interface IAutopilotHost : IActorHost
{
    Controls Controls { get; }
    PlayerController? Player { get; }
    bool AutoMode { get; }
    int GradeLevel { get; }

    /// <summary>Gentle mode: a wrong answer costs nothing and a new question follows.</summary>
    bool Gentle { get; }

    /// <summary>True while the pause screen is up.</summary>
    bool Paused { get; }

    /// <summary>True from a lost life or a punishment until the hero is back.</summary>
    bool Respawning { get; set; }

    /// <summary>True while the stage is live and no question is on screen.</summary>
    new bool Running { get; set; }

    /// <summary>What the stage comes back to when the pause ends.</summary>
    bool RunningBeforePause { set; }

    RunState Run { get; }
    StageDefinition Stage { get; }
    LevelRunner Level { get; }
    CameraRig CameraRig { get; }
    Screens Screens { get; }
    VoiceLines Voice { get; }

    /// <summary>The music source (paused for a death).</summary>
    SoundSource Music { get; }

    Vector2 InsideUnitCircle();
    void EndGame(bool won);

    /// <summary>Puts a fallen hero back in play, upright at a point.</summary>
    void PutHeroBack(PlayerController hero, Vector2 at);
}
