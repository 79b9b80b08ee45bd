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
    readonly SmokeNameEntry names = new();
    readonly SmokeTutorial tutorial = new();
    int framesInGame;
    double gameStarted = -1, lastGadget = -1;
    Vector2? throwAt;
    int aimFrames;
    int deadPress;
    readonly List<Key> releaseNext = new();

    /// <summary>Gadgets the pilot brings to a run whose stock is empty, so it has something to throw.</summary>
    public int GadgetStock = 3;
    /// <summary>Seconds the pilot waits for a melee swing to land before it fetches a gun anyway.</summary>
    public double MeleeFirstFor = 45;
    /// <summary>Seconds between the pilot's later gadget uses.</summary>
    public double GadgetEvery = 5;

    /// <summary>When above 1, the run warps straight to this wave (as the warp offer does).</summary>
    public int StartWave;
    /// <summary>Arena events the pilot can stage and end the run on (for screenshots).</summary>
    public static readonly string[] Stages = ["night", "deadzone", "crate", "perk", "advert", "reward", "rewarded", .. SmokeLooks.Stages];
    public string? Stage;
    /// <summary>Keep the arena dark for the whole run.</summary>
    public bool Night;
    /// <summary>The staged event is on screen: the run may end now.</summary>
    public bool Finished { get; private set; }
    double stagedAt = -1, advertSeenAt = -1;

    /// <summary>Shopping before the run, or a menu screen to stay on; null goes straight to Play.</summary>
    public ShopPilot? Shop;

    public void Drive(Runtime rt, ScriptedInput input)
    {
        if (started < 0) started = rt.Time.UnscaledElapsed;
        var t = rt.Time.UnscaledElapsed - started;

        // A fresh data folder asks for a name first; nothing else in the menu can be pressed until then.
        // The tutorial pages open next, and are read to their end (or to a page to stay on).
        if (Shop?.Screen == "names") return;
        if (Shop?.Screen == "tutorial") tutorial.StopAt = 3;
        if (rt.Scenes.Current == MenuScene.Name && !pressedPlay && t > 1.0 && (names.Drive(rt, input) || tutorial.Drive(rt, input))) return;

        if (Shop is { Done: false })
        {
            Shop.Drive(rt, input, t);
            // A tap's window is pictured while its message still shows.
            if (Shop.SettledAt >= 0 && t - Shop.SettledAt > 0.8) Finished = true;
            return;
        }

        if (Stage is "reward" or "rewarded" && rt.Scenes.Current == MenuScene.Name)
        {
            StageReward(rt, input, t);
            return;
        }
        if (Stage == "advert" && rt.Ads.IsShowing)
        {
            // Seen on screen for a moment before the run ends on it.
            if (advertSeenAt < 0) advertSeenAt = t;
            if (t - advertSeenAt > 1.2) Finished = true;
            return;
        }
        if (AnswerAdvert(rt, input)) return;

        if (rt.Scenes.Current == MenuScene.Name && !pressedPlay && t > 1.0)
        {
            var play = rt.FindByName("PlayButton")?.Get<UiRect>();
            if (play == null) return;
            if (Stage == "night" && StartWave < 2) StartWave = 2; // even waves are fought by night
            if (StartWave > 1 && GameControl.Of(rt) is { } control)
            {
                control.bestWave = MathF.Max(control.bestWave, StartWave);
                rt.Prefs.SetInt(PrefKeys.WarpOnSpawn, 1);
            }
            for (var n = 0; n < Catalogue.Gadgets.Length; n++)
                if (rt.Prefs.GetInt(PrefKeys.Gadget(n)) <= 0) rt.Prefs.SetInt(PrefKeys.Gadget(n), GadgetStock);
            var at = rt.Ui.CanvasToScreen(play.CanvasRect.Center);
            if (!input.PointerDown) input.PointerPress(at);
            else { input.PointerLift(); pressedPlay = true; }
            return;
        }

        if (rt.Scenes.Current == GameScene.Name && GameScene.Of(rt) is { } parts)
        {
            framesInGame++;
            if (stageStarted < 0) stageStarted = t;
            if (Night) parts.ZombieManager.IsNight = true;
            if (StageInGame(rt, input, parts, t - stageStarted)) return;
            if (TakeCrate(input, parts)) return;
            Fight(rt, input, parts);
        }
    }

    double stageStarted = -1;

    // A plain advert is closed once it may be; a rewarded one is watched to its end.
    static bool AnswerAdvert(Runtime rt, ScriptedInput input)
    {
        if (!rt.Ads.IsShowing) return false;
        var card = rt.FindByName("HouseAd")?.Get<HouseAdCard>();
        if (input.PointerDown) input.PointerLift();
        if (card != null && !card.Rewarded && card.Countdown <= 0f) input.Press(Key.Enter);
        else input.Release(Key.Enter);
        return true;
    }

    // Accepts a crate offer, then walks into the crate it brings.
    bool TakeCrate(ScriptedInput input, GameScene.Parts parts)
    {
        var cm = parts.Crates;
        if (cm.toa > 0f && !cm.RequestedAd && !parts.Perks.PerkActive)
        {
            if (input.IsDown(Key.Enter)) input.Release(Key.Enter); else input.Press(Key.Enter);
            return false;
        }
        input.Release(Key.Enter);
        var crate = cm.recentlySpawned;
        if (crate == null || crate.IsRemoved || parts.Perks.PerkActive) return false;
        var walk = crate.Transform.Position - parts.Player.Transform.Position;
        if (walk.Length() < 0.3f) return false;
        Hold(input, Key.D, walk.X > 0.3f);
        Hold(input, Key.A, walk.X < -0.3f);
        Hold(input, Key.W, walk.Y > 0.3f);
        Hold(input, Key.S, walk.Y < -0.3f);
        if (input.PointerDown) input.PointerLift();
        return true;
    }

    bool StageInGame(Runtime rt, ScriptedInput input, GameScene.Parts parts, double t)
    {
        if (Stage != null && Array.IndexOf(SmokeLooks.Stages, Stage) >= 0)
        {
            var hold = SmokeLooks.Drive(Stage, input, parts, t, ref stagedAt, out var done);
            if (done) Finished = true;
            return hold;
        }
        switch (Stage)
        {
            case "night":
                var zm = parts.ZombieManager;
                var near = Nearest(rt, parts.Player.Transform.Position);
                if (zm.wave >= 2 && zm.Intermission < -6f && zm.lightPos <= 0f && near is { } z && Vector2.Distance(z, parts.Player.Transform.Position) < 7f)
                    Finished = true;
                return false;
            case "deadzone":
                var me = parts.Player.Transform.Position;
                if (stagedAt < 0)
                {
                    // Walk to the east wall first, so the wall is on screen.
                    Hold(input, Key.D, me.X < 17f);
                    if (t > 2 && me.X >= 17f) { parts.DeadZone.wc = parts.DeadZone.WaveCount; stagedAt = t; }
                    return true;
                }
                Hold(input, Key.D, false);
                if (t - stagedAt > 2.6) Finished = true;
                return true;
            case "crate":
                if (stagedAt < 0 && t > 2)
                {
                    parts.Crates.EnableCratePopup();
                    stagedAt = t;
                }
                var dropped = parts.Crates.recentlySpawned;
                var lc = dropped?.Transform.ChildCount > 0 ? dropped.Transform.GetChild(0).Object.Get<Lootcrate>() : null;
                if (lc != null && lc.scale < 3.2f) Finished = true;
                // Take the offer but leave the crate lying, so it is seen falling.
                if (parts.Crates.toa > 0f && !parts.Crates.RequestedAd) input.Press(Key.Enter); else input.Release(Key.Enter);
                return true;
            case "perk":
                // The whole crate path: offer, advert watched, crate walked into, perk shown.
                if (stagedAt < 0 && t > 2)
                {
                    parts.Crates.EnableCratePopup();
                    stagedAt = t;
                }
                if (parts.Perks.PerkActive && parts.Perks.DisplayPerkInfoTime < 4.5f) Finished = true;
                return false;
            case "advert":
                if (stagedAt < 0 && t > 3)
                {
                    parts.Ads.ShowDefaultAd();
                    stagedAt = t;
                }
                return false;
        }
        return false;
    }

    void StageReward(Runtime rt, ScriptedInput input, double t)
    {
        var offers = MenuOffers.Of(rt);
        if (offers == null) return;
        if (t <= 1.0) return;
        if (names.Drive(rt, input)) return; // a first start asks for a name before anything else
        if (offers.RewardScreen.VisibleInTree)
        {
            if (stagedAt < 0) stagedAt = t;
            if (t - stagedAt > 0.8) Finished = true;
            return;
        }
        if (rt.Ads.IsShowing)
        {
            // "rewarded": the video's card itself, as it opens.
            if (Stage == "rewarded")
            {
                if (stagedAt < 0) stagedAt = t;
                if (t - stagedAt > 1.2) Finished = true;
            }
            return;
        }
        if (input.IsDown(Key.R)) input.Release(Key.R); else input.Press(Key.R);
    }

    void Fight(Runtime rt, ScriptedInput input, GameScene.Parts parts)
    {
        foreach (var k in releaseNext) input.Release(k);
        releaseNext.Clear();
        // A press that landed on a HUD button aims nothing: let go, and press again where the zombie is.
        if (input.PointerDown && parts.Player.AimJoystick is { IsPressed: false } && ++deadPress > 3)
        {
            input.PointerLift();
            deadPress = 0;
        }
        else if (!input.PointerDown) deadPress = 0;
        if (gameStarted < 0) gameStarted = rt.Time.UnscaledElapsed;
        var inGame = rt.Time.UnscaledElapsed - gameStarted;
        var me = parts.Player.Transform.Position;
        var target = Nearest(rt, me);
        var melee = parts.Melee;
        var meleeFirst = melee != null && melee.MeleeHits == 0 && inGame < MeleeFirstFor;
        // Guns are walked over and taken on the way; until a swing lands, they are dropped again.
        if (meleeFirst && parts.Player.WeaponScript != null) Tap(input, Key.G);
        var gun = parts.Player.WeaponScript == null && !meleeFirst ? NearestOf(rt, "Weapon", me) : null;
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
        if (melee != null) Gadgets(rt, input, parts, melee, me);
        Hold(input, Key.D, walk.X > 0.35f);
        Hold(input, Key.A, walk.X < -0.35f);
        Hold(input, Key.W, walk.Y > 0.35f);
        Hold(input, Key.S, walk.Y < -0.35f);
    }

    // Every few seconds the pilot uses the selected gadget and then selects the next, so every kind
    // gets a turn; the first is always a grenade. A grenade slides about five units, so the pilot
    // first turns to a zombie about that far off and throws a few frames later, once it faces it.
    void Gadgets(Runtime rt, ScriptedInput input, GameScene.Parts parts, MeleeWeapon melee, Vector2 me)
    {
        if (throwAt is { } at)
        {
            input.PointerMove(parts.Camera.WorldToScreen(at, input.ScreenSize.X, input.ScreenSize.Y));
            if (!input.PointerDown) input.PointerPress(input.PointerPosition);
            if (--aimFrames > 0) return;
            throwAt = null;
            Use(rt, input, melee);
            return;
        }
        var now = rt.Time.UnscaledElapsed;
        if (melee.GadgetsUsed > 0 && now - lastGadget < GadgetEvery) return;
        if (melee.GadgetsUsed == 0 && melee.SelectedGadget() != 0) return;
        if (melee.SelectedGadget() == 0)
        {
            if (Ringed(rt, me, 4f, 6f) is not { } target) return;
            throwAt = target;
            aimFrames = 4;
            return;
        }
        if (!input.PointerDown || Nearest(rt, me) is not { } z || Vector2.Distance(z, me) > 8f) return;
        Use(rt, input, melee);
    }

    void Use(Runtime rt, ScriptedInput input, MeleeWeapon melee)
    {
        rt.Log.Info("pilot: gadget " + melee.SelectedGadget().ToString(System.Globalization.CultureInfo.InvariantCulture));
        lastGadget = rt.Time.UnscaledElapsed;
        // Uses the selected gadget, then selects the next one for next time.
        Tap(input, Key.F);
        Tap(input, Key.Q);
    }

    /// <summary>A zombie between two distances, if any.</summary>
    Vector2? Ringed(Runtime rt, Vector2 from, float near, float far)
    {
        found.Clear();
        rt.FindAllWithTag("Enemy", found);
        rt.FindAllWithTag("Special", found);
        foreach (var o in found)
        {
            var d = Vector2.Distance(o.Transform.Position, from);
            if (d >= near && d <= far) return o.Transform.Position;
        }
        return null;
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
            ["tutorialPages"] = tutorial.Pages,
            ["giveTut"] = rt.Prefs.GetInt(PrefKeys.GiveTut),
        };
        if (rt.FindByName("Director")?.Get<Director>() is { } guide)
        {
            d["guideSlide"] = guide.a;
            d["guideFinished"] = guide.Finished;
        }
        if (GameControl.Of(rt) is { } c)
        {
            d["currency"] = c.currency;
            d["gold"] = c.gold;
            d["diamond"] = c.diamond;
        }
        if (Shop != null)
        {
            d["shop"] = Shop.Outcome;
            var weapon = rt.Prefs.GetInt(PrefKeys.EquippedWeapon);
            d["equippedWeapon"] = (uint)weapon < (uint)Catalogue.MeleeWeapons.Length ? Catalogue.MeleeWeapons[weapon].Name : "";
        }
        if (rt.Scenes.Current == GameScene.Name && GameScene.Of(rt) is { } parts)
        {
            d["wave"] = parts.ZombieManager.wave;
            d["zombiesAlive"] = parts.ZombieManager.TotalZombiesAlive;
            d["kills"] = parts.Player.KillCount;
            d["score"] = parts.ZombieManager.TotalScore;
            d["level"] = GameControl.Of(rt)?.level ?? 0;
            if (parts.Melee != null) d["meleeDamage"] = parts.Melee.DamageDealt;
            d["died"] = parts.Player.IsDead;
            d["gun"] = parts.Player.WeaponScript?.Get<Weapon>()?.WeaponName ?? "";
            d["meleeKills"] = parts.Player.MeleeKillCount;
            d["meleeHits"] = parts.Melee?.MeleeHits ?? 0;
            d["gadgetsUsed"] = parts.Melee?.GadgetsUsed ?? 0;
            var taken = parts.Perks.Taken;
            var names = new string[taken.Count];
            for (var i = 0; i < taken.Count; i++) names[i] = taken[i] < Perks.All.Length ? Perks.All[taken[i]].Name : taken[i].ToString(System.Globalization.CultureInfo.InvariantCulture);
            d["perksTaken"] = string.Join(", ", names);
            d["cratesDropped"] = parts.Crates.CratesDropped;
            d["nightWaves"] = parts.ZombieManager.NightWaves;
        }
        d["adsShown"] = rt.Ads is HouseAds house ? house.Shown : 0;
        return d;
    }
}
