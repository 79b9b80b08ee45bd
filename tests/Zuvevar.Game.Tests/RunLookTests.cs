using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game.Tests;

/// <summary>The game scene's look and feel as a player meets it: the scouting card, the recap, hit feedback, the sticks.</summary>
public class RunLookTests
{
    /// <summary>
    /// Loads the scene into the harness and returns the parts the load leaves in GameScene.Last.
    /// Preferences the scene reads while it is built must be set before this call, as the tests for
    /// the sticks and the guide do.
    /// </summary>
    static GameScene.Parts Start(GameHarness h)
    {
        h.Load(GameScene.Name);
        var parts = GameScene.Last!;
        // With the gate on, time stands still until a stick is moved; clearing it lets the frames
        // below pass game time with no input.
        parts.Player.RequireInputToMove = false;
        return parts;
    }

    [Fact]
    public void The_start_key_cuts_the_countdown_short_but_not_while_paused()
    {
        using var h = new GameHarness();
        var parts = Start(h);
        var zm = parts.Director;
        h.Frames(5);
        parts.Player.PauseM!.PauseOrPlay(false);
        // Pressed while paused and let go again, so that the press after the pause counts as a new
        // one.
        h.Input.Press(Key.N);
        h.Frame(0.02f);
        h.Input.Release(Key.N);
        h.Frames(3);
        // The bound shows that the countdown was not cut, without tying the test to the exact
        // length of the intermission.
        Assert.True(zm.Intermission > 5f);
        parts.Player.PauseM.PauseOrPlay(false);

        h.Input.Press(Key.N);
        h.Frame(0.02f);
        h.Input.Release(Key.N);
        h.Frames(5);
        Assert.Equal(1, zm.wave);
        Assert.False(zm.IntermissionStarted);
    }

    [Fact]
    public void The_scouting_card_follows_where_the_walls_close_next()
    {
        using var h = new GameHarness();
        var parts = Start(h);
        var card = parts.Card;
        var dz = parts.DeadZone;
        h.Frames(3);
        Assert.EndsWith("Walls close in after wave 2", card.Conditions!.Text);
        dz.wc = 1f; // one wave of the two already counted
        h.Frames(2);
        Assert.EndsWith("Walls close in after wave 1", card.Conditions.Text);
        dz.mc = dz.MaxCloses;
        h.Frames(2);
        Assert.EndsWith("Walls closed as far as they go", card.Conditions.Text);
    }

    [Fact]
    public void The_recap_tells_kills_by_kind_the_best_gun_the_killer_the_time_and_the_currency_earned()
    {
        using var h = new GameHarness();
        var parts = Start(h);
        var zm = parts.Director;
        var p = parts.Player;
        var recap = RunRecap.current!;
        h.Frames(5);
        parts.Card.StartNow();
        h.Frames(200); // a few zombies are out

        // Three zombies put down by a gun's rays, each worth its 30 health.
        var zombies = h.Rt.FindAllWithTag("Enemy").Take(3).Select(o => o.Get<Enemy>()!).ToList();
        Assert.Equal(3, zombies.Count);
        foreach (var z in zombies)
        {
            CombatFeed.DealtBy = "Pistol";
            z.TakeDamage(1000f, 0f, false);
        }
        h.Frames(2);
        Assert.Equal(3, recap.KillsOf("Zombie"));
        Assert.Equal(90f, recap.DamageBy("Pistol"));
        Assert.Equal("Pistol", recap.TopGun);

        // Standing still until bitten down, then giving up the revive.
        var steps = 0;
        while (!p.IsDead && steps++ < 5000) h.Frame(0.02f);
        Assert.True(p.IsDead);
        var survived = recap.TimeSurvived;
        Assert.Equal("Zombie", recap.KilledBy);
        p.CancelRevive();
        steps = 0;
        while (!zm.GameOver && steps++ < 1000) h.Frame(0.02f);
        h.Frames(30);
        Assert.Equal(survived, recap.TimeSurvived); // the clock stops at the fall

        var text = recap.Lines!.Text;
        Assert.Contains("Score 90", text);
        Assert.Contains("Best 90  NEW BEST!", text); // the number and the mark
        Assert.Contains("Wave 1", text);
        Assert.Contains("Zombies 3", text);
        Assert.Contains("Most damage: Pistol", text);
        Assert.Contains("Killed by: a Zombie", text);
        Assert.Contains("Currency +90", text);
        var minutes = (int)survived / 60;
        Assert.Contains($"Time {minutes}:{(int)survived % 60:00}", text);
    }

    /// <summary>
    /// Deals damage from four sources, three of them while a gun is held, and compares what the
    /// recap credits to each name with what the zombie hit by it has lost. The bat comes first
    /// because its swing needs empty hands.
    /// </summary>
    [Fact]
    public void Damage_counts_to_what_dealt_it_not_to_the_gun_in_hand()
    {
        // Tough enough to outlast a shot and a blast, small enough (zombies grow with health) to stay apart.
        const float Tough = 200f;
        using var a = new ArenaRig();
        var recap = RunRecap.current!;

        // Nothing in hand: the bat's swing.
        var swung = a.Zombie(new Vector2(1.0f, -0.05f), 30f);
        a.Aim(true);
        a.Frames(20);
        a.Aim(false);
        Assert.True(swung.hp <= 0f);
        // The credit equals the 30 this zombie was made with, so the swing counts for all it took.
        Assert.Equal(30f, recap.DamageBy("Bat"));

        // A gun in hand, firing at a zombie ahead.
        var lying = a.H.Rt.FindWithTag("Weapon")!;
        // Laying the weapon on the player gets it picked up within the next frames; WeaponScript,
        // read below, is null while no gun is held.
        lying.Transform.Position = a.Player.Transform.Position;
        a.Frames(5);
        var gun = a.Player.WeaponScript!.Get<Weapon>()!;
        var shot = a.Zombie(new Vector2(4f, 0f), Tough);
        a.Aim(true);
        a.Frames(30);
        a.Aim(false);
        // Proves a hit before the amounts are compared. After a miss the comparison below would
        // still pass, with 200 - 200 equal to a credit of 0.
        Assert.True(shot.hp < Tough);

        // While it is held, a grenade blows up by one zombie and a flamethrower's flame sets another burning.
        var blown = a.Zombie(new Vector2(-8f, 8f), Tough);
        var grenade = a.H.Rt.Spawn(a.Melee.GadgetObject[(int)Arsenal.GadgetKind.Grenade]!, blown.Transform.Position + new Vector2(0.5f, 0f)).Get<Grenade_EA>()!;
        grenade.ThrowSpeed = -1f;
        // Starts 16 units from the grenade's zombie and on the other side from the shot one, so
        // that one source's damage does not land on another's target.
        var burnt = a.Zombie(new Vector2(-8f, -8f), Tough);
        // A bare weapon that lends its name: the flame points to it through ObjectParent, and the
        // credit is expected under "Flamethrower" although the player holds another gun.
        var thrower = a.H.Rt.CreateObject("Flamethrower");
        thrower.Add<Weapon>().WeaponName = "Flamethrower";
        // Box, owner and timer are set in the same Build that makes the flame, so no frame runs
        // between its creation and its wiring.
        a.H.Rt.Build(() =>
        {
            var flame = a.H.Rt.CreateObject("Flame");
            flame.Tag = "Flammable";
            flame.Transform.Position = burnt.Transform.Position;
            var box = flame.Add<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector2(1.5f, 1.5f);
            var aoe = flame.Add<AoE>();
            aoe.boxCol = box;
            aoe.IsActive = true;
            aoe.timer = 3f;
            aoe.ObjectParent = thrower;
        });
        a.Frames(200);
        Assert.Equal(Tough - shot.hp, recap.DamageBy(gun.WeaponName));
        // The credit is checked twice, against the grenade's set damage and against what its
        // zombie lost. Both hold together when the blast reaches one zombie, once.
        Assert.Equal(Arsenal.GrenadeDamage, recap.DamageBy("Grenade"));
        Assert.Equal(Tough - blown.hp, recap.DamageBy("Grenade"));
        Assert.True(burnt.hp < Tough);
        Assert.Equal(Tough - burnt.hp, recap.DamageBy("Flamethrower"));
        // Nothing may fall under the name for an unknown dealer, so the sources above were all
        // recognised.
        Assert.Equal(0f, recap.DamageBy(recap.UnknownName));
    }

    /// <summary>
    /// The first column picks the branch of the switch below, the second is the wording expected
    /// after "Killed by: ". A cause with no branch of its own lands in the default one, the bombie
    /// blast, so a new row needs a new case.
    /// </summary>
    public static TheoryData<string, string> Causes => new()
    {
        { "Sprinter", "a Sprinter" },
        { "dead zone", "the dead zone" },
        { "bombie blast", "a Bombie's blast" },
    };

    [Theory]
    [MemberData(nameof(Causes))]
    public void The_recap_names_what_dealt_the_killing_damage(string cause, string told)
    {
        using var a = new ArenaRig();
        var p = a.Player;
        var recap = RunRecap.current!;
        var zm = a.Parts.Director;
        // A basic zombie bit first, so the last hurt is what must be told.
        recap.Hurt("Zombie");
        // Little health and no regeneration, so that the cause under test finishes the player soon
        // and the health cannot climb back in between.
        p.Health = 3f;
        p.HealthRegen = 0f;
        switch (cause)
        {
            case "Sprinter":
                // The names and the templates are parallel arrays: the index of a name picks its
                // template. A name that is not there gives -1, and the lookup on the next line
                // throws.
                var i = Array.IndexOf(zm.NameOfSpecialInfected, "Sprinter");
                a.H.Rt.Spawn(zm.SpecialZombie[i]!, p.Transform.Position + new Vector2(0.6f, 0f), 180f);
                break;
            case "dead zone":
                // The player is not moved into the zone. The two fields are written directly, and
                // the frames below must turn them into the killing damage.
                p.CurAlphaOfDZAlert = 1d;
                p.CurInDZ = 1e6f;
                break;
            default:
                var bombie = zm.SpecialZombie[Array.IndexOf(zm.NameOfSpecialInfected, "Bombie")]!;
                // The Bombie itself is spawned far off, just to reach its Bomb template; a second
                // bomb is then spawned on the player to deal the damage.
                var bomb = a.H.Rt.Spawn(bombie, new Vector2(30f, 30f)).Get<Enemy>()!.Bomb!;
                p.Health = 1f;
                a.H.Rt.Spawn(bomb, p.Transform.Position);
                break;
        }
        var steps = 0;
        while (!p.IsDead && steps++ < 3000) a.H.Frame(0.02f);
        Assert.True(p.IsDead);
        // The two spaces after the name end it in the line, so a longer name that begins the same
        // way does not pass.
        Assert.Contains("Killed by: " + told + "  ", recap.Describe());
    }

    [Fact]
    public void Decals_damage_numbers_and_hit_flashes_stay_bounded_and_fade()
    {
        using var h = new GameHarness();
        var parts = Start(h);
        var juice = HitJuice.current!;
        h.Frames(5);
        parts.Card.StartNow();
        h.Frames(200);
        var e = h.Rt.FindWithTag("Enemy")!.Get<Enemy>()!;

        for (var i = 0; i < 100; i++) juice.Hit(e, 5f);
        Assert.Equal(juice.MaxNumbers, juice.LiveNumbers);
        Assert.Equal(1f, e.Body!.GetFloat("Glow"));
        h.Frames(15);
        Assert.Equal(0f, e.Body.GetFloat("Glow"));
        h.Frames(100);
        Assert.Equal(0, juice.LiveNumbers); // every number that faded was counted off
        juice.Hit(e, 5f);
        Assert.Equal(1, juice.LiveNumbers);

        h.Rt.Prefs.SetInt(PrefKeys.IsBlood, 1); // pools are blood: drawn only while it is on
        for (var i = 0; i < Presentation.DecalCount * 2; i++) juice.Killed(e);
        h.Frame(0.02f);
        Assert.Equal(Presentation.DecalCount, juice.Decals.Count(d => d.Opacity > 0f));
        h.Frames((int)(juice.DecalLife / 0.02f) + 5);
        Assert.All(juice.Decals, d => Assert.Equal(0f, d.Opacity));
    }

    [Fact]
    public void A_click_on_a_hidden_stick_aims_at_the_cursor_and_the_drop_button_takes_no_press()
    {
        using var h = new GameHarness();
        var parts = Start(h);
        h.Frames(5);
        var move = parts.MoveStick.Object.Get<OpacityGroup>()!;
        var drop = h.Rt.FindByName("DropButton")!.Get<OpacityGroup>()!;
        Assert.Equal(0f, move.Alpha);
        Assert.False(drop.Interactable);

        // Both sticks' areas: each click must aim at the cursor, never drive the stick under it.
        foreach (var stick in new[] { parts.MoveStick, parts.AimStick })
        {
            var at = h.Rt.Ui.CanvasToScreen(stick.Object.Get<UiRect>()!.CanvasRect.Center);
            h.Input.PointerPress(at);
            h.Frames(3);
            Assert.False(h.Rt.Ui.PointerCaptured);
            Assert.False(parts.MoveStick.IsPressed);
            Assert.True(parts.AimStick.IsPressed);
            var cam = h.Rt.Camera!;
            var cursor = cam.ScreenToWorld(at, h.Input.ScreenSize.X, h.Input.ScreenSize.Y);
            var want = Vector2.Normalize(cursor - parts.Player.Transform.Position);
            PlayerRig.Near(want, Vector2.Normalize(parts.AimStick.InputDirection), 0.05f);
            Assert.Equal(0f, move.Alpha);
            h.Input.PointerLift();
            h.Frames(3);
            Assert.False(parts.AimStick.IsPressed);
        }
    }

    [Fact]
    public void Sticks_shown_by_the_setting_are_dragged_as_on_a_touch_screen()
    {
        using var h = new GameHarness();
        h.Rt.Prefs.SetInt(PrefKeys.ShowSticks, 1);
        var parts = Start(h);
        h.Frames(30);
        var move = parts.MoveStick.Object.Get<OpacityGroup>()!;
        var drop = h.Rt.FindByName("DropButton")!.Get<OpacityGroup>()!;
        Assert.Equal(1f, move.Alpha);
        Assert.True(drop.Interactable);

        var at = h.Rt.Ui.CanvasToScreen(parts.MoveStick.Object.Get<UiRect>()!.CanvasRect.Center);
        h.Input.PointerPress(at);
        h.Frames(2);
        h.Input.PointerMove(at + new Vector2(40, 0));
        h.Frames(3);
        Assert.True(parts.MoveStick.IsPressed);
        Assert.True(parts.MoveStick.InputDirection.X > 0f, parts.MoveStick.InputDirection.ToString());
        Assert.False(parts.AimStick.IsPressed); // the drag walks; it does not aim

        h.Input.PointerLift();
        h.Frames(250); // the setting keeps them after the linger
        Assert.Equal(1f, move.Alpha);
        Assert.True(drop.Interactable);
    }

    [Fact]
    public void One_giant_off_screen_gets_one_edge_arrow_with_its_distance_and_one_health_bar()
    {
        using var h = new GameHarness();
        var parts = Start(h);
        h.Input.ScreenSize = new Vector2(1280, 720);
        h.Frames(5);
        var giant = parts.Director.SpecialZombie[^1]!;
        var at = parts.Player.Transform.Position + new Vector2(20f, 0f);
        Enemy e = null!;
        h.Rt.Build(() => e = h.Rt.Spawn(giant, at).Get<Enemy>()!);
        h.Frames(30);

        var arrows = h.Rt.FindByName("EdgeArrows")!.Get<EdgeArrows>()!;
        var shown = arrows.Arrows.Where(a => a.Object.Visible).ToList();
        Assert.Single(shown);
        Assert.True(shown[0].AnchoredPosition.X > h.Rt.Ui.CanvasSize.X * 0.8f); // at the right-hand edge
        var metres = (int)MathF.Round(Vector2.Distance(e.Transform.Position, parts.Player.Transform.Position));
        Assert.Equal(metres + "m", arrows.Distances[0].Text);

        var bars = h.Rt.FindByName("GiantBars")!.Get<GiantBars>()!;
        Assert.Single(bars.Bars, b => b.Object.Visible);
        Assert.Equal(1f, bars.Fills[0].FillAmount);
        e.TakeDamage(e.hp / 2f, 0f, false);
        h.Frames(30);
        Assert.Single(bars.Bars, b => b.Object.Visible);
        Assert.InRange(bars.Fills[0].FillAmount, 0.45f, 0.55f);
    }
    [Fact]
    public void The_giants_details_lie_untinted_over_its_health_tinted_body()
    {
        using var h = new GameHarness();
        var parts = Start(h);
        h.Frames(5);
        Enemy e = null!;
        h.Rt.Build(() => e = h.Rt.Spawn(parts.Director.SpecialZombie[^1]!, parts.Player.Transform.Position + new Vector2(6f, 0f)).Get<Enemy>()!);
        h.Frames(3);
        var detail = e.Object.Transform.Find("GiantDetail")!.Object.Get<Sprite>()!;
        Assert.True(e.IsGiant);
        Assert.NotEqual(Color.White, e.Body!.Tint); // the health tint is on the body...
        Assert.Equal(Color.White, detail.Tint); // ...and not on its creases and highlights
        Assert.True(detail.Order > e.Body.Order);
        Assert.Equal(e.Body.Size, detail.Size);
    }
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void A_panel_fades_while_a_gun_lies_under_it_and_comes_back_when_it_is_clear(int w, int hgt)
    {
        using var h = new GameHarness();
        h.Input.ScreenSize = new Vector2(w, hgt);
        var parts = Start(h);
        h.Frames(5);
        var clear = h.Rt.FindByName("PickupClearance")!.Get<PickupClearance>()!;
        var gadgets = h.Rt.FindByName("GadgetPanel")!;
        var health = h.Rt.FindByName("HealthFrame")!.Get<OpacityGroup>()!;
        var gun = h.Rt.FindAllWithTag("Weapon").First(o => o.Get<Weapon>() is { Equipped: false });
        var cam = h.Rt.Camera!;
        Vector2 WorldAt(Vector2 canvas) => cam.ScreenToWorld(h.Rt.Ui.CanvasToScreen(canvas), w, hgt);

        gun.Transform.Position = WorldAt(gadgets.Get<UiRect>()!.CanvasRect.Center);
        h.Frames(30);
        Assert.Equal(clear.DimmedTo, gadgets.Get<OpacityGroup>()!.Dim, 3);
        Assert.Equal(1f, health.Dim); // a panel with nothing under it stays as it is

        gun.Transform.Position = parts.Player.Transform.Position + new Vector2(0f, 40f);
        h.Frames(30);
        Assert.Equal(1f, gadgets.Get<OpacityGroup>()!.Dim);

        // Under the scouting card only its backing fades: the countdown and the kinds stay readable.
        var card = parts.Director.SpecialInfBG!;
        Assert.True(card.Object.VisibleInTree);
        gun.Transform.Position = WorldAt(card.Object.Get<UiRect>()!.CanvasRect.Center);
        h.Frames(30);
        Assert.Equal(clear.DimmedTo, card.Opacity, 3);
        var start = card.Object.Transform.Find("StartNow")!.Object;
        Assert.Equal(clear.DimmedTo, start.Get<UiImage>()!.Opacity, 3);
        Assert.Equal(1f, h.Rt.Ui.Layout().Single(n => n.Rect.Object == parts.Director.IntermissionText!.Object).Alpha, 3);
        foreach (var cell in card.Object.Get<ScoutingCard>()!.Cells)
            if (cell?.Transform.Find("Icon")?.Object.Get<UiImage>() is { } icon) Assert.Equal(1f, icon.Opacity);
    }

    [Fact]
    public void The_scouting_card_stands_clear_of_the_first_run_guide_in_its_own_place()
    {
        using var h = new GameHarness();
        h.Rt.Prefs.SetInt(PrefKeys.GiveTut, 1);
        var parts = Start(h);
        h.Frames(5);
        var card = parts.Director.SpecialInfBG!.Object.Get<UiRect>()!;
        var guide = h.Rt.FindByName("GuidePanel")!;
        Assert.True(guide.VisibleInTree);
        Assert.True(card.CanvasRect.X >= guide.Get<UiRect>()!.CanvasRect.X + guide.Get<UiRect>()!.CanvasRect.W);
        Assert.True(card.CanvasRect.X + card.CanvasRect.W <= h.Rt.Ui.CanvasSize.X);
        // In the middle of the screen, where it stays: the guide's place and the card's never meet.
        Assert.Equal(h.Rt.Ui.CanvasSize.X / 2f, card.CanvasRect.Center.X, 1);
    }

    [Fact]
    public void The_dead_zone_closes_as_walls_with_lit_inner_edges_that_flicker_in_the_arena_and_nothing_over_the_screen()
    {
        using var h = new GameHarness();
        var parts = Start(h);
        var dz = parts.DeadZone;
        h.Frames(140); // the scene has faded in
        // What covers most of the screen before the close: the close adds nothing to it.
        List<string> Covering() => h.Rt.Ui.Layout()
            .Where(n => n.Alpha > 0.01f && n.Rect.Object.Get<UiImage>() is { } img && img.Tint.A * img.Opacity > 0.01f
                && n.Area.W * n.Area.H > 0.5f * h.Rt.Ui.CanvasSize.X * h.Rt.Ui.CanvasSize.Y)
            .Select(n => n.Rect.Object.Name).ToList();
        var before = Covering();

        var edges = new List<Sprite>();
        foreach (var wall in dz.zones)
        {
            var edge = wall.Transform.Find("Edge")!;
            edges.Add(edge.Object.Get<Sprite>()!);
            // The edge is the wall's side toward the middle of the arena.
            Assert.True(edge.Position.Length() < wall.Transform.Position.Length(), wall.Name);
            Assert.Equal(25.5f, MathF.Max(MathF.Abs(edge.Position.X), MathF.Abs(edge.Position.Y)), 2);
        }
        var rest = edges[0].Opacity;
        Assert.All(edges, e => Assert.Equal(rest, e.Opacity));

        dz.wc = dz.WaveCount; // a close begins
        var seen = new HashSet<float>();
        for (var i = 0; i < 100; i++)
        {
            h.Frame(0.02f);
            seen.Add(edges[0].Opacity);
            Assert.Equal(before, Covering());
        }
        Assert.True(seen.Count > 3, "the edges flicker while the close is announced");
        for (var i = 0; i < 800 && dz.GlitchAnim!.IsPlaying; i++) h.Frame(0.02f);
        Assert.False(dz.GlitchAnim!.IsPlaying);
        h.Frames(2);
        Assert.All(edges, e => Assert.Equal(rest, e.Opacity)); // and settle once it is over
    }
}

/// <summary>What the player is told of danger they cannot see: the side a bite came from, crowds closing in off screen.</summary>
public class ThreatLookTests
{
    [Fact]
    public void A_bite_shows_an_arc_on_the_side_it_came_from_which_fades_away()
    {
        using var a = new ArenaRig();
        a.H.Input.ScreenSize = new Vector2(1280, 720);
        var marks = a.H.Rt.FindByName("BiteMarkers")!.Get<BiteMarkers>()!;
        a.Frames(2);
        Assert.Equal(0, marks.Showing);

        var me = a.Player.Transform.Position;
        var left = a.Zombie(me + new Vector2(-0.7f, 0f), 100f);
        a.Frames(27); // a zombie bites half a second after it comes
        Assert.True(a.Player.Health < a.Player.MaxHealth); // bitten
        var shown = marks.Marks.Where(m => m.Object.Visible).ToList();
        Assert.Single(shown);
        var centre = a.H.Rt.Ui.WorldToCanvas(a.H.Rt.Camera!, a.Player.Transform.Position);
        Assert.True(shown[0].AnchoredPosition.X < centre.X - 100f, "the arc is on the biter's side, the left");
        Assert.InRange(MathF.Abs(shown[0].AnchoredPosition.Y - centre.Y), 0f, 20f);

        // Gone after its time, even with the biter still there but no longer biting.
        a.H.Rt.Remove(left.Object);
        a.Frames((int)(marks.Life / 0.02f) + 2);
        Assert.Equal(0, marks.Showing);
        Assert.All(marks.Marks, m => Assert.False(m.Object.Visible));

        // Two biters on two sides: two arcs, above and below.
        a.Player.Health = a.Player.MaxHealth;
        a.Zombie(me + new Vector2(0f, 0.7f), 100f);
        a.Frames(15); // out of step, so the second bite does not fall in the first one's immune time
        a.Zombie(me + new Vector2(0f, -0.7f), 100f);
        a.Frames(30);
        var ys = marks.Marks.Where(m => m.Object.Visible).Select(m => m.AnchoredPosition.Y - centre.Y).ToList();
        Assert.Contains(ys, y => y > 100f);
        Assert.Contains(ys, y => y < -100f);
    }

    [Fact]
    public void A_crowd_closing_in_off_screen_gets_an_arrow_with_its_count_and_a_straggler_none()
    {
        using var a = new ArenaRig();
        a.H.Input.ScreenSize = new Vector2(1280, 720);
        a.Frames(2);
        var me = a.Player.Transform.Position;
        for (var i = 0; i < 5; i++) a.Zombie(me + new Vector2(18f, -1f + i * 0.5f), 100f); // a crowd off the right edge
        for (var i = 0; i < 2; i++) a.Zombie(me + new Vector2(-1f + i, 11f), 100f);         // two stragglers above
        for (var i = 0; i < 6; i++) a.Zombie(me + new Vector2(-40f, i), 100f);              // far off: not closing yet
        a.Frames(3);

        var arrows = a.H.Rt.FindByName("CrowdArrows")!.Get<CrowdArrows>()!;
        var shown = arrows.Arrows.Where(r => r.Object.Visible).ToList();
        Assert.Single(shown);
        var size = a.H.Rt.Ui.CanvasSize;
        // On the right, toward the crowd (at the edge, or further in where the gadget panel stands there), and inside the screen.
        Assert.InRange(shown[0].AnchoredPosition.X, size.X / 2f + arrows.MinRadius - 1f, size.X - arrows.Margin + 1f);
        Assert.Equal("5", arrows.Counts[0].Text);

        // Once the player is down there is nothing to warn of.
        a.Player.raht = 100f;
        a.Player.Health = 0f;
        a.Frames(3);
        Assert.All(arrows.Arrows, r => Assert.False(r.Object.Visible));
    }

    [Theory]
    [InlineData("GadgetPanel", 1280, 720)]
    [InlineData("GadgetPanel", 800, 600)]
    [InlineData("WeaponInfoDisplayer", 1280, 720)]
    [InlineData("WeaponInfoDisplayer", 2560, 1080)]
    public void A_crowd_arrow_that_would_lie_on_a_panel_at_the_edge_moves_in_along_its_line(string panelName, int w, int hgt)
    {
        using var a = new ArenaRig();
        a.H.Input.ScreenSize = new Vector2(w, hgt);
        a.H.Rt.Ui.TextMetrics = LayoutCheck.Metrics;
        if (panelName == "WeaponInfoDisplayer")
        {
            // A gun from the ground, taken at once: its line shows at the right edge.
            a.Frames(30);
            var gun = a.H.Rt.FindAllWithTag("Weapon").Select(o => o.Get<Weapon>()!).First();
            gun.CanBePickedUp = 0f;
            gun.Transform.Position = a.Player.Transform.Position;
        }
        a.Frames(150); // the camera has zoomed to the gun in hand
        if (panelName == "WeaponInfoDisplayer") Assert.NotEmpty(a.Player.WeaponInfoDisplayer!.Text);
        var ui = a.H.Rt.Ui;
        var cam = a.H.Rt.Camera!;
        var centre = ui.CanvasSize / 2f;
        // A crowd off the right edge, seen from the screen's middle level with the panel.
        var panel = a.H.Rt.FindByName(panelName)!;
        var toward = new Vector2(ui.CanvasSize.X / 2f, panel.Get<UiRect>()!.CanvasRect.Center.Y - centre.Y);
        for (var i = 0; i < 4; i++)
        {
            var at = cam.ScreenToWorld(ui.CanvasToScreen(centre + toward * (1.2f + i * 0.03f)), w, hgt);
            a.Zombie(at, 100f).StartMoveSpeed = 0f;
        }
        a.Frames(2);

        var arrows = a.H.Rt.FindByName("CrowdArrows")!.Get<CrowdArrows>()!;
        var arrow = Assert.Single(arrows.Arrows, r => r.Object.Visible);
        var box = arrow.CanvasRect;
        var count = arrows.Counts[0].Object.Get<UiRect>()!.CanvasRect;
        // Clear of every piece of the panel the player sees...
        var pieces = new List<UiRect>();
        panel.GetAllInChildren(pieces);
        foreach (var piece in pieces.Where(r => r.Object.VisibleInTree && !r.Object.Name.EndsWith("Glow", StringComparison.Ordinal) && (r.Object.Get<UiImage>() != null || r.Object.Get<Button>() != null
                     || r.Object.Get<UiText>() is { Text.Length: > 0 })))
        {
            var r = piece.CanvasRect;
            if (piece.Object.Get<UiText>() is { } t && ui.MeasureText(t, r, out var ink, out _)) r = ink;
            Assert.False(Meets(box, r) || Meets(count, r), $"the arrow {box} or its count {count} lies on {piece.Object.Name} {r}");
        }
        // ...and still on the line from the middle toward the crowd, pointing along it.
        var from = arrow.AnchoredPosition - centre;
        Assert.InRange(MathF.Atan2(from.Y, from.X) - MathF.Atan2(toward.Y, toward.X), -0.02f, 0.02f);
        Assert.InRange(arrow.Transform.LocalRotation - MathF.Atan2(from.Y, from.X) * 180f / MathF.PI, -1f, 1f);
        Assert.True(from.Length() >= arrows.MinRadius);
    }

    static bool Meets(Rect a, Rect b) => a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;
}
