using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// Smoke-run stages that end on a screen worth a picture: the scouting card between waves, the
/// blurred pause screen, the death screen's recap after standing still (which also shows that a
/// player who does nothing does not live through wave 1) and its killcam, the revive offer, a
/// crate offer left open, a busy wave end with everything up at once that can be, the guided
/// run's first slides, a refused gadget, and bites with a crowd's edge arrow.
/// </summary>
public static class SmokeLooks
{
    public static readonly string[] Stages = ["scout", "pause", "death", "killcam", "revive", "offer", "busy", "guide", "gadget", "bite", "kinds0", "kinds1", "kinds2", "kinds3"];

    /// <summary>Runs a stage's frame; true when the pilot should not fight this frame.</summary>
    public static bool Drive(string stage, ScriptedInput input, GameScene.Parts parts, double t, ref double stagedAt, out bool finished)
    {
        finished = false;
        var zm = parts.ZombieManager;
        switch (stage)
        {
            case "scout":
                // The card of the coming wave, once it has faded fully in; the pilot stays put.
                if (zm.wave >= 1 && zm.IntermissionStarted && zm.Intermission > 0f && zm.incomAlpha >= 1f && zm.SpecialInfBG is { } bg && bg.Object.VisibleInTree)
                {
                    if (stagedAt < 0) stagedAt = t;
                    finished = t - stagedAt > 0.5;
                }
                return false;
            case "pause":
                if (stagedAt < 0 && t > 8 && zm.wave >= 1 && !zm.IntermissionStarted)
                {
                    input.Press(Key.Escape);
                    stagedAt = t;
                    return true;
                }
                if (stagedAt >= 0)
                {
                    input.Release(Key.Escape);
                    finished = t - stagedAt > 1.6;
                    return true;
                }
                return false;
            case "kinds0" or "kinds1" or "kinds2" or "kinds3":
                // Every kind in a ring round the character, standing still, on terrain 0..3.
                if (stagedAt < 0 && t > 1)
                {
                    Lineup(parts, stage[^1] - '0');
                    stagedAt = t;
                }
                finished = stagedAt >= 0 && t - stagedAt > 1.2;
                return true;
            case "revive":
                if (parts.Player.ReviveScreen is { } offer && offer.Object.VisibleInTree && offer.Alpha >= 1f)
                {
                    if (stagedAt < 0) stagedAt = t;
                    finished = t - stagedAt > 0.6;
                }
                if (stagedAt < 0 && t > 3 && !parts.Player.IsDead) parts.Player.Health = -10f;
                return true;
            case "offer":
                // A crate offer between waves, left open with the card, the tip and the guide.
                if (stagedAt < 0 && zm.wave >= 1 && zm.IntermissionStarted && zm.incomAlpha >= 1f)
                {
                    parts.Crates.EnableCratePopup();
                    stagedAt = t;
                }
                finished = stagedAt >= 0 && t - stagedAt > 1.2;
                return stagedAt >= 0; // left open: the pilot does not take it
            case "busy":
                return Busy(input, parts, t, ref stagedAt, out finished);
            case "guide":
                // A new player reading the first slides, standing still: the first wave waits.
                finished = t > 3.5;
                return true;
            case "gadget":
                // The selected gadget used up, then F: the refusal on the message line.
                if (stagedAt < 0 && t > 2 && parts.Melee is { } m)
                {
                    m.Runtime.Prefs.SetInt(PrefKeys.Gadget(m.SelectedGadget()), 0);
                    input.Press(Key.F);
                    stagedAt = t;
                }
                else if (stagedAt >= 0) input.Release(Key.F);
                finished = stagedAt >= 0 && t - stagedAt > 0.5;
                return true;
            case "bite":
                return Bites(input, parts, t, ref stagedAt, out finished);
            case "death" or "killcam":
                var p = parts.Player;
                if (p.DeathScreen is { } death && death.Object.VisibleInTree && death.Alpha >= 1f && zm.GameOver)
                    finished = stage == "death" || KillcamNearTheFall(p.Runtime);
                if (p.ReviveScreen is { } revive && revive.Object.VisibleInTree && revive.Alpha >= 1f)
                {
                    if (stagedAt < 0) stagedAt = t;
                    // Given up with its button, as a player does, so the run's replay holds the press.
                    if (t - stagedAt > 1.5 && p.Runtime.FindByName("GiveUp")?.Get<UiRect>() is { } giveUp)
                    {
                        if (!input.PointerDown) input.PointerPress(p.Runtime.Ui.CanvasToScreen(giveUp.CanvasRect.Center));
                        else input.PointerLift();
                    }
                    return true;
                }
                // Fights for a while, so the recap has something to tell, then stands still.
                if (t < 40) return false;
                if (input.PointerDown) input.PointerLift();
                foreach (var k in (ReadOnlySpan<Key>)[Key.W, Key.A, Key.S, Key.D]) input.Release(k);
                return true;
        }
        return false;
    }

    /// <summary>
    /// A step to let the first wave come, then still zombies: a crowd off the right edge and two that
    /// bite from the left and from below, a moment apart; it ends while both arcs show.
    /// </summary>
    static bool Bites(ScriptedInput input, GameScene.Parts parts, double t, ref double stagedAt, out bool finished)
    {
        finished = false;
        var p = parts.Player;
        if (t < 0.6) { input.Press(Key.D); return true; }
        input.Release(Key.D);
        var rt = p.Runtime;
        var me = p.Transform.Position;
        if (stagedAt < 0 && t > 1.2)
        {
            stagedAt = t;
            for (var i = 0; i < 6; i++) Still(rt, parts, me + new System.Numerics.Vector2(17f, -1.5f + i * 0.6f));
            Still(rt, parts, me + new System.Numerics.Vector2(-0.7f, 0.1f));
        }
        if (stagedAt >= 0 && t - stagedAt > 0.35 && t - stagedAt < 0.4) Still(rt, parts, me + new System.Numerics.Vector2(0.1f, -0.7f));
        var marks = rt.FindByName("BiteMarkers")?.Get<BiteMarkers>();
        finished = stagedAt >= 0 && marks != null && marks.Showing >= 2;
        return true;
    }

    static void Still(Runtime rt, GameScene.Parts parts, System.Numerics.Vector2 at)
    {
        var o = rt.Spawn(parts.ZombieManager.Zombie[0], at, 0f);
        parts.ZombieManager.TotalZombiesAlive += 1f;
        if (o.Get<Enemy>() is { } e) e.StartMoveSpeed = e.moveSpeed = e.speed = 0f;
    }

    /// <summary>The killcam behind the death screen is half a second short of the fall.</summary>
    static bool KillcamNearTheFall(Runtime rt)
    {
        var cam = rt.FindByName("KillcamScreen")?.Get<KillcamScreen>()?.Current;
        return RunStart.Of(rt).KillcamShown != null && cam != null && cam.Played >= RunStart.Of(rt).LastFallAt - 0.5;
    }

    /// <summary>
    /// Wave 8's kinds, a wave cut short, and at its end every event at once: the card with its
    /// specials, the dead zone closing, the tip behind the perk's card, the crate offer, a diamond
    /// reward, a level-up, and the warnings and a message; the run ends on it a moment later.
    /// </summary>
    static bool Busy(ScriptedInput input, GameScene.Parts parts, double t, ref double stagedAt, out bool finished)
    {
        finished = false;
        var zm = parts.ZombieManager;
        var p = parts.Player;
        p.Immortal = true;
        if (t < 1) return true;
        if (stagedAt < 0)
        {
            stagedAt = t;
            p.RequireInputToMove = false;
            if (p.RequireInputPrompt != null) p.RequireInputPrompt.Visible = false;
            zm.SetWaveCount(8f);
            zm.ZombiesSpawned = 2;
            zm.Intermission = 0f;
            zm.wtco = zm.WavesTilCrateOffer;
            zm.wtd = zm.WavesTilDiamonds;
            parts.DeadZone.wc = parts.DeadZone.WaveCount - 1;
            return true;
        }
        if (!zm.IntermissionStarted || zm.wave < 8)
        {
            foreach (var tag in (ReadOnlySpan<string>)["Enemy", "Special"])
                foreach (var o in p.Runtime.FindAllWithTag(tag)) o.Get<Enemy>()?.TakeDamage(1e6f, 0f, false);
            return true;
        }
        if (zm.incomAlpha < 1f) return true;
        if (!parts.Perks.PerkActive)
        {
            parts.Perks.ActivateRandomPerk();
            zm.LevelUpMsg();
            zm.IncreaseXp(120f);
            parts.Crates.OPP!.promptFade = 3.5f;
            p.CurInDZ = 15f;
            p.CurAlphaOfDZAlert = 1d;
            p.Runtime.FindByName("MsgPrompter")?.Get<MsgPrompter>()?.Prompt("Ads Unavailable. Check your internet connection.");
            stagedAt = t;
        }
        finished = t - stagedAt > 0.7;
        return true;
    }

    static void Lineup(GameScene.Parts parts, int terrain)
    {
        var rt = parts.Player.Runtime;
        var melee = parts.Melee;
        if (melee?.Ground != null && terrain < melee.TSkins.Length && melee.TSkins[terrain] is { } skin)
        {
            var tiles = new List<Sprite>();
            melee.Ground.GetAllInChildren(tiles, includeHidden: true);
            foreach (var s in tiles) s.Picture = skin;
        }
        if (terrain != 0 && rt.FindByName("Decorations") is { } deco) deco.Visible = false;
        parts.Player.Immortal = true;
        var zm = parts.ZombieManager;
        zm.GlobalSpeed = 0f;
        var me = parts.Player.Transform.Position;
        var kinds = new List<Template>();
        foreach (var b in zm.Zombie) kinds.Add(b);
        foreach (var b in zm.Zombie) kinds.Add(b);
        foreach (var sp in zm.SpecialZombie) if (sp != null) kinds.Add(sp);
        for (var i = 0; i < kinds.Count; i++)
        {
            var a = i * MathF.Tau / kinds.Count;
            var r = i % 2 == 0 ? 3.2f : 4.6f;
            // The giant stands further out, low on the right, so it hides none of the others.
            if (kinds[i].Name == "Giant") (a, r) = (-0.55f, 7.5f);
            var o = rt.Spawn(kinds[i], me + new System.Numerics.Vector2(MathF.Cos(a), MathF.Sin(a)) * r, a * 180f / MathF.PI + 180f);
            zm.TotalZombiesAlive += 1f;
            if (o.Get<Enemy>() is { } e) e.StartMoveSpeed = 0f;
        }
    }
}
