/*
 * Drives a scripted run through simulated input, one call to Drive per frame. On the menu it
 * waits, lets the name entry and tutorial helpers finish, then clicks Play over two frames. In the
 * game scene it takes the parts from GameScene.Last and has Fight choose a walking direction and a
 * pointer state from the nearest enemy or gun. Summary reports the counters and the state of the
 * run.
 */
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// Plays the game for the scripted smoke run: presses Play on the menu through the real pointer
/// path, then circles the arena keeping away from the nearest zombie while holding the mouse on
/// it. Its summary goes into the run's closing line.
/// </summary>
public sealed class SmokePilot
{
    /// <summary>
    /// Shared search buffer, cleared and refilled by each lookup. Only positions leave the lookups,
    /// so a later search cannot disturb an earlier result.
    /// </summary>
    readonly List<SceneObject> found = new();
    /// <summary>
    /// Negative until the first Drive call, which records the start time.
    /// </summary>
    double started = -1;
    bool pressedPlay;
    readonly SmokeNameEntry names = new();
    readonly SmokeTutorial tutorial = new();
    int framesInGame;

    /// <summary>When above 1, the run warps straight to this wave (as the warp offer does).</summary>
    public int StartWave;

    /// <summary>
    /// Time is unscaled and counted from the first call, so a paused or slowed game does not hold
    /// up the menu wait.
    /// </summary>
    public void Drive(Runtime rt, ScriptedInput input)
    {
        if (started < 0) started = rt.Time.UnscaledElapsed;
        var t = rt.Time.UnscaledElapsed - started;

        if (rt.Scenes.Current == MenuScene.Name && !pressedPlay && t > 1.0)
        {
            if (names.Drive(rt, input)) return;
            if (tutorial.Drive(rt, input)) return;
            var play = rt.FindByName("PlayButton")?.Get<UiRect>();
            if (play == null) return;
            if (StartWave > 1 && GameControl.control != null)
            {
                // Raises the best wave to at least StartWave and keeps a higher one. This runs on
                // both the press and the lift frame, with the same result.
                GameControl.control.bestWave = MathF.Max(GameControl.control.bestWave, StartWave);
                rt.Prefs.SetInt(PrefKeys.WarpOnSpawn, 1);
            }
            var at = rt.Ui.CanvasToScreen(play.CanvasRect.Center);
            // The press and the lift fall on different frames, so the button sees a full click.
            // pressedPlay is set only with the lift, which ends the menu part.
            if (!input.PointerDown) input.PointerPress(at);
            else { input.PointerLift(); pressedPlay = true; }
            return;
        }

        if (rt.Scenes.Current == GameScene.Name && GameScene.Last is { } parts)
        {
            framesInGame++;
            Fight(rt, input, parts);
        }
    }

    void Fight(Runtime rt, ScriptedInput input, GameScene.Parts parts)
    {
        var me = parts.Player.Transform.Position;
        var target = Nearest(rt, me);
        var gun = parts.Player.WeaponScript == null ? NearestOf(rt, "Weapon", me) : null;
        Vector2 walk;
        // Goes for a gun only when empty-handed and no enemy is within 3 units; otherwise evading
        // comes first.
        if (gun is { } g && (target is not { } threat || Vector2.Distance(threat, me) > 3f))
        {
            // Empty-handed: fetch the nearest gun first.
            walk = g - me;
            if (input.PointerDown) input.PointerLift();
        }
        else if (target is { } z)
        {
            var away = me - z;
            var d = away.Length();
            // Standing exactly on the enemy gives length 0, and dividing by it would yield NaN, so
            // a fixed direction is used.
            away = d > 0 ? away / d : Vector2.UnitX;
            // Circle round the threat, backing off when it is close.
            walk = new Vector2(-away.Y, away.X) + away * (d < 4 ? 1.2f : -0.3f);
            var screen = parts.Camera.WorldToScreen(z, input.ScreenSize.X, input.ScreenSize.Y);
            if (d < 10) { input.PointerMove(screen); if (!input.PointerDown) input.PointerPress(screen); }
            else if (input.PointerDown) input.PointerLift();
        }
        else
        {
            // With nothing to fight, the direction turns full circle in about 9 seconds.
            walk = new Vector2(MathF.Cos((float)rt.Time.Elapsed * 0.7f), MathF.Sin((float)rt.Time.Elapsed * 0.7f));
            if (input.PointerDown) input.PointerLift();
        }
        // Stay well inside the walls: the further out, the harder the pull back to the middle.
        var outward = me.Length() / (GameScene.ArenaHalfSize * 0.5f);
        // outward is 1 at 12 units from the centre, where the pull is 1.5, and 2 at 24 units,
        // where it is 6. The threshold of 0.5 also keeps Normalize away from a zero vector.
        if (outward > 0.5f) walk -= Vector2.Normalize(me) * outward * outward * 1.5f;
        // Components within 0.35 of zero release both keys of that axis, so the pilot can walk
        // straight as well as diagonally.
        Hold(input, Key.D, walk.X > 0.35f);
        Hold(input, Key.A, walk.X < -0.35f);
        Hold(input, Key.W, walk.Y > 0.35f);
        Hold(input, Key.S, walk.Y < -0.35f);
    }

    static void Hold(ScriptedInput input, Key key, bool down)
    {
        if (down) input.Press(key); else input.Release(key);
    }

    Vector2? NearestOf(Runtime rt, string tag, Vector2 from)
    {
        found.Clear();
        rt.FindAllWithTag(tag, found);
        return Closest(from);
    }

    Vector2? Nearest(Runtime rt, Vector2 from)
    {
        found.Clear();
        rt.FindAllWithTag("Enemy", found);
        rt.FindAllWithTag("Special", found);
        return Closest(from);
    }

    /// <summary>
    /// Compares squared distances, which gives the same order without a square root. On a tie the
    /// first one found wins, and an empty list gives null.
    /// </summary>
    Vector2? Closest(Vector2 from)
    {
        Vector2? best = null;
        var bestD = float.MaxValue;
        foreach (var o in found)
        {
            var d = Vector2.DistanceSquared(o.Transform.Position, from);
            if (d < bestD) { bestD = d; best = o.Transform.Position; }
        }
        return best;
    }

    public IReadOnlyDictionary<string, object> Summary(Runtime rt)
    {
        var d = new Dictionary<string, object>
        {
            ["scene"] = rt.Scenes.Current,
            ["framesInGame"] = framesInGame,
            ["tutorialPages"] = tutorial.Pages,
        };
        // The game figures are left out unless the run ends in the game scene, so readers must
        // expect those keys to be missing.
        if (rt.Scenes.Current == GameScene.Name && GameScene.Last is { } parts)
        {
            d["wave"] = parts.Director.wave;
            d["zombiesAlive"] = parts.Director.TotalZombiesAlive;
            d["kills"] = parts.Player.KillCount;
            d["score"] = parts.Director.TotalScore;
            d["level"] = GameControl.control?.level ?? 0;
            d["died"] = parts.Player.IsDead;
            d["gun"] = parts.Player.WeaponScript?.Get<Weapon>()?.WeaponName ?? "";
        }
        return d;
    }
}
