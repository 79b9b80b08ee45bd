using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// Plays the game for the scripted smoke run: presses Play on the menu through the real pointer
/// path, then circles the arena keeping away from the nearest zombie while holding the mouse on
/// it. It fights with the melee weapon until a swing lands, throws a grenade at the first zombie in
/// range and then tries the other gadgets now and then. Its summary goes into the run's closing line.
/// </summary>
public sealed class SmokePilot
{
    readonly List<SceneObject> found = new();
    double started = -1;
    bool pressedPlay;
    int framesInGame;
    double gameStarted = -1, lastGadget = -1;
    readonly List<Key> releaseNext = new();

    /// <summary>Gadgets the pilot brings to a run whose stock is empty, so it has something to throw.</summary>
    public int GadgetStock = 3;
    /// <summary>Seconds the pilot waits for a melee swing to land before it fetches a gun anyway.</summary>
    public double MeleeFirstFor = 45;

    /// <summary>When above 1, the run warps straight to this wave (as the warp offer does).</summary>
    public int StartWave;

    public void Drive(Runtime rt, ScriptedInput input)
    {
        if (started < 0) started = rt.Time.UnscaledElapsed;
        var t = rt.Time.UnscaledElapsed - started;

        if (rt.Scenes.Current == MenuScene.Name && !pressedPlay && t > 1.0)
        {
            var play = rt.FindByName("PlayButton")?.Get<UiRect>();
            if (play == null) return;
            if (StartWave > 1 && GameControl.control != null)
            {
                GameControl.control.bestWave = MathF.Max(GameControl.control.bestWave, StartWave);
                rt.Prefs.SetInt(PrefKeys.WarpOnSpawn, 1);
            }
            for (var n = 0; n < Catalogue.Gadgets.Length; n++)
                if (rt.Prefs.GetInt(PrefKeys.Gadget(n)) <= 0) rt.Prefs.SetInt(PrefKeys.Gadget(n), GadgetStock);
            var at = rt.Ui.CanvasToScreen(play.CanvasRect.Center);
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
        foreach (var k in releaseNext) input.Release(k);
        releaseNext.Clear();
        if (gameStarted < 0) gameStarted = rt.Time.UnscaledElapsed;
        var inGame = rt.Time.UnscaledElapsed - gameStarted;
        var me = parts.Player.Transform.Position;
        var target = Nearest(rt, me);
        var melee = parts.Melee;
        var meleeFirst = melee != null && melee.MeleeHits == 0 && inGame < MeleeFirstFor;
        // Guns are walked over and taken on the way; until a swing lands, they are dropped again.
        if (meleeFirst && parts.Player.WeaponScript != null) Tap(input, Key.G);
        var gun = parts.Player.WeaponScript == null && !meleeFirst ? NearestOf(rt, "Weapon", me) : null;
        if (melee != null && target is { } near) Gadgets(rt, input, melee, Vector2.Distance(near, me));
        Vector2 walk;
        if (meleeFirst && target is { } prey)
        {
            // Empty-handed on purpose: close in and swing.
            var to = prey - me;
            var d = to.Length();
            walk = d > 1.2f ? to / d : -to / MathF.Max(d, 0.01f) * 0.3f;
            var screen = parts.Camera.WorldToScreen(prey, input.ScreenSize.X, input.ScreenSize.Y);
            if (d < 3f) { input.PointerMove(screen); if (!input.PointerDown) input.PointerPress(screen); }
            else if (input.PointerDown) input.PointerLift();
        }
        else if (gun is { } g && (target is not { } threat || Vector2.Distance(threat, me) > 3f))
        {
            // Empty-handed: fetch the nearest gun first.
            walk = g - me;
            if (input.PointerDown) input.PointerLift();
        }
        else if (target is { } z)
        {
            var away = me - z;
            var d = away.Length();
            away = d > 0 ? away / d : Vector2.UnitX;
            // Circle round the threat, backing off when it is close.
            walk = new Vector2(-away.Y, away.X) + away * (d < 4 ? 1.2f : -0.3f);
            var screen = parts.Camera.WorldToScreen(z, input.ScreenSize.X, input.ScreenSize.Y);
            if (d < 10) { input.PointerMove(screen); if (!input.PointerDown) input.PointerPress(screen); }
            else if (input.PointerDown) input.PointerLift();
        }
        else
        {
            walk = new Vector2(MathF.Cos((float)rt.Time.Elapsed * 0.7f), MathF.Sin((float)rt.Time.Elapsed * 0.7f));
            if (input.PointerDown) input.PointerLift();
        }
        // Stay well inside the walls: the further out, the harder the pull back to the middle.
        var outward = me.Length() / (GameScene.ArenaHalfSize * 0.5f);
        if (outward > 0.5f) walk -= Vector2.Normalize(me) * outward * outward * 1.5f;
        Hold(input, Key.D, walk.X > 0.35f);
        Hold(input, Key.A, walk.X < -0.35f);
        Hold(input, Key.W, walk.Y > 0.35f);
        Hold(input, Key.S, walk.Y < -0.35f);
    }

    // The first grenade goes at the first zombie in range; later the pilot switches to the next
    // gadget and uses it every so often, so every kind gets a turn. The aim is already on the zombie.
    void Gadgets(Runtime rt, ScriptedInput input, MeleeWeapon melee, float distance)
    {
        var now = rt.Time.UnscaledElapsed;
        if (!input.PointerDown || distance > 8f || distance < 2.5f) return;
        if (melee.GadgetsUsed == 0)
        {
            if (melee.SelectedGadget() != 0) return;
            Tap(input, Key.F);
            lastGadget = now;
            return;
        }
        if (now - lastGadget < 8) return;
        lastGadget = now;
        // Uses the selected gadget, then selects the next one for next time.
        Tap(input, Key.F);
        Tap(input, Key.Q);
    }

    void Tap(ScriptedInput input, Key key)
    {
        input.Press(key);
        releaseNext.Add(key);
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
        };
        if (rt.Scenes.Current == GameScene.Name && GameScene.Last is { } parts)
        {
            d["wave"] = parts.Director.wave;
            d["zombiesAlive"] = parts.Director.TotalZombiesAlive;
            d["kills"] = parts.Player.KillCount;
            d["score"] = parts.Director.TotalScore;
            d["level"] = GameControl.control?.level ?? 0;
            d["died"] = parts.Player.IsDead;
            d["gun"] = parts.Player.WeaponScript?.Get<Weapon>()?.WeaponName ?? "";
            d["meleeKills"] = parts.Player.MeleeKillCount;
            d["meleeHits"] = parts.Melee?.MeleeHits ?? 0;
            d["gadgetsUsed"] = parts.Melee?.GadgetsUsed ?? 0;
        }
        return d;
    }
}
