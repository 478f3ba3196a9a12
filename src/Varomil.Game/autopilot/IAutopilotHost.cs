using System.Numerics;
using Varomil.Engine.Audio;
using Varomil.Engine.Physics;
using Varomil.Game.Audio;
using Varomil.Game.Run;
using Varomil.Game.Stages;
using Varomil.Game.View;
using Varomil.Game.World;
using Varomil.Game.Actors;
using Varomil.Game.Hero;
using Varomil.Game.Sprites;
using Varomil.Game.Ui;

namespace Varomil.Game.Autopilot;

/// <summary>What the autopilot reads of the game and asks of it.</summary>
public interface IAutopilotHost
{
    Art Art { get; }
    Sfx Sfx { get; }
    Controls Controls { get; }
    ForestTrees Trees { get; }
    PlayerController? Player { get; }
    Collider? PlayerCol { get; }
    float PlayerX { get; }
    bool AutoMode { get; }
    int GradeLevel { get; }

    /// <summary>True while the pause screen is up.</summary>
    bool Paused { get; }

    /// <summary>True from a lost life or a punishment until the hero is back.</summary>
    bool Respawning { get; set; }

    /// <summary>True while the stage is live and no question is on screen.</summary>
    bool Running { get; set; }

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

    void Play(Clip? clip);
    void SprayWater(Vector2 from, float dir, Collider? playerCol, int power);
    void SpawnSparks(Vector2 pos);
    void SpawnSteam(Vector2 pos);
    Vector2 InsideUnitCircle();
    void EndGame(bool won);

    /// <summary>Puts a fallen hero back in play, upright at a point.</summary>
    void PutHeroBack(PlayerController hero, Vector2 at);
}
