using System.Collections;
using System.Numerics;
using Varomil.Engine;
using Varomil.Game.Audio;
using Varomil.Game.Hero;

namespace Varomil.Game.Autopilot;

// Kind words after a death, and the dramatic death itself.
public sealed partial class MathAutopilot
{
    public void SayEncouragement()
    {
        if (game.AutoMode && game.Run.Lives == 1)
        {
            game.Voice.Say("die_last", "رد بالك! بقالك قلب واحد،\nفكّر مليح قبل ما تجاوب!", false, true, 0.3f);
            return;
        }
        int k = deathVoice;
        deathVoice++;
        string key = DeathKeys[k % 3];
        string text = DeathTexts[k % 3];
        game.Voice.Say(key, text, false, true, 0.3f);
        if (game.Voice.FindVoice(key) == null) game.Voice.Say("tryagain", "", false, false, 0.3f);
    }

    /// <summary>The hero is flung away spinning and fading, in a short slow motion (real time).</summary>
    public IEnumerator DramaticDeath(float dir)
    {
        PlayerController? hero = game.Player;
        if (hero == null || !hero.Exists) yield break;

        // 1.
        game.Music.Pause();
        game.Play(game.Sfx.Die);
        game.CameraRig.Shake = 0.6f;
        hero.frozen = true;
        hero.ResetVelocity();
        hero.SetPhysicsActive(false);
        var sr = hero.Sprite;
        sr.Color = new Color(1f, 0.35f, 0.35f, 1f);

        // 2.
        Vector2 p = hero.Node.Position;
        var v = new Vector2(dir * 2.5f, 14f);
        if (!game.Paused) Host.Time.TimeScale = 0.35f;
        float t = 0f;

        // 3-4. A pause holds the fall where it is and keeps the world stopped; on resuming the fall
        // goes on, with its slow motion while it is still in its first 0.55 s.
        while (t < 1.7f)
        {
            if (game.Paused)
            {
                yield return null;
                continue;
            }
            float dt = Host.Time.RealDeltaTime;
            Host.Time.TimeScale = t > 0.55f ? 1f : 0.35f;
            v.Y -= 30f * dt;
            p += v * dt;
            if (!hero.Exists) break;
            hero.Node.Position = p;
            hero.Node.LocalRotation += dir * -600f * dt;
            if (t > 1.1f) sr.Color = sr.Color.WithAlpha(Math.Clamp(1f - (t - 1.1f) / 0.6f, 0f, 1f));
            yield return null;
            t += dt;
        }
        if (!game.Paused) Host.Time.TimeScale = 1f;
    }
}
