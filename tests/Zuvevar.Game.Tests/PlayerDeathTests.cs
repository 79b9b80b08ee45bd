/*
 * Follows the player's death from the fatal step to the death screen: the body hides, a tombstone
 * appears, a revive is offered against a countdown, and the run resumes or ends. Tests start from
 * a CombatRig, usually bring health to zero with Kill, and advance by Step for fixed steps of 0.02
 * s, or by Frame and Frames where work done once per frame matters, as with halted time after a
 * revive and the stored ad timer. RetryWave and CancelRevive act between steps and the screens
 * follow on later ones, so the step counts are part of the expectations.
 */
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game.Tests;

public class PlayerDeathTests
{
    // Regeneration runs before the death check, so a pending tick would lift exactly 0 back to 1.
    static void Kill(CombatRig c)
    {
        // 100 s puts the next tick far beyond the few steps until the death check.
        c.P.raht = 100f;
        c.P.Health = 0f;
    }

    /// <summary>
    /// Finds the stone by the name CombatRig gives its template, skipping objects already removed;
    /// null means that none was placed.
    /// </summary>
    static SceneObject? Tombstone(CombatRig c)
    {
        foreach (var o in c.H.Rt.Objects) if (!o.IsRemoved && o.Name == "Tombstone") return o;
        return null;
    }

    [Fact]
    public void Health_driven_below_zero_kills_leaves_a_tombstone_hides_the_body_and_stops_the_character()
    {
        using var c = new CombatRig();
        var gun = c.Gun(Vector2.Zero);
        // Two steps let the character pick up the gun it stands on, so that death has a held
        // weapon to hide.
        c.Step(2);
        var at = c.R.Position;
        var facing = c.P.Transform.Rotation;

        c.P.Pos = 1f;                             // fully aiming
        c.P.Health = -15f;                        // several bites in one step
        c.Step();
        Assert.Equal("-15", c.HealthValue.Text);  // the read-out comes before the death check
        Assert.True(c.P.IsDead);
        Assert.Equal(0f, c.P.Health);
        Assert.Equal(0f, c.P.Pos);
        Assert.False(c.Body.Enabled);
        Assert.False(c.Extra.Enabled);
        Assert.False(gun.Object.Get<Sprite>()!.Enabled);
        Assert.Equal(1, c.Plays(c.GameOver));
        var stone = Tombstone(c);
        Assert.NotNull(stone);
        PlayerRig.Near(at, stone.Transform.Position);

        // Pushing the stick after death shows that movement is refused, not merely absent.
        c.R.Move.Drive(new Vector2(1, 0), true);
        c.Step(10);
        PlayerRig.Near(at, c.R.Position);         // the dead neither walk nor turn
        Assert.Equal(facing, c.P.Transform.Rotation);
        Assert.Equal(0f, c.P.Health);             // nor regenerate
    }

    [Fact]
    public void A_regeneration_tick_due_on_the_step_health_reaches_exactly_zero_comes_first()
    {
        // A timer of 0 makes the tick due on the very next step, the case Kill avoids; health goes
        // from 0 to 1 before the death check sees it.
        using var c = new CombatRig(x => x.P.raht = 0f);
        c.P.Health = 0f;
        c.Step();
        Assert.False(c.P.IsDead);
        Assert.Equal(1f, c.P.Health);
    }

    [Fact]
    public void The_revive_offer_fades_in_counts_down_on_its_bar_and_runs_into_the_death_screen()
    {
        using var c = new CombatRig(x => x.P.RevBarLength = 400f);
        Kill(c);
        c.Step();                                 // death, and the first step of the offer
        // 50 steps of 0.02 s take one second off the 5 s offer. The bar then gives up a fifth of
        // its 400 length, hence -80, and the fade is one step behind at 49 × 0.02 = 0.98.
        c.Step(49);
        Assert.True(c.ReviveScreen.Object.Visible);
        Assert.Equal(0.98f, c.ReviveScreen.Alpha, 3);
        Assert.Equal(4f, c.P.ttr, 3);
        Assert.Equal(-80f, c.RevBar.OffsetMax.X, 2);
        Assert.False(c.DeathScreen.Object.Visible);

        // 252 steps make 5.04 s, just past the 5 s countdown, which leaves room for rounding in
        // the repeated subtraction of 0.02.
        c.Step(202);                              // the countdown ends
        Assert.True(c.P.ttr <= 0f);
        Assert.True(c.DeathScreen.Object.Visible);
        c.Step(50);
        // One second brings the death screen to about half opacity, and the main screen gives up
        // exactly what it gains.
        Assert.InRange(c.DeathScreen.Alpha, 0.48f, 0.5f);
        Assert.Equal(1f - c.DeathScreen.Alpha, c.MainScreen.Alpha, 5);
        Assert.Equal("0", c.KillCounter.Text);
    }

    /// <summary>
    /// The price is 10: with exactly 10 gold nothing is bought, with 11 one is left.
    /// </summary>
    [Theory]
    [InlineData(10f, false, 10f)]
    [InlineData(11f, true, 1f)]
    public void A_revive_costs_strictly_more_gold_than_its_price(float gold, bool revived, float goldAfter)
    {
        using var c = new CombatRig();
        c.Control.gold = gold;
        Kill(c);
        c.Step(2);
        // The running offer tints the purchase image white when the gold suffices and grey when it
        // does not, so this is read before RetryWave spends anything.
        Assert.Equal(revived ? new Color(1, 1, 1, 1) : new Color(0.6f, 0.6f, 0.6f, 1), c.GemPurchase.Tint);

        c.P.RetryWave("Gems");
        Assert.Equal(goldAfter, c.Control.gold);
        Assert.Equal(!revived, c.P.IsDead);
        Assert.Equal(revived ? 1 : 0, c.Plays(c.Revive));
        if (!revived) return;
        Assert.Equal(100f, c.P.Health);
        Assert.False(c.P.CanRevive);
        Assert.True(c.Body.Enabled);
        Assert.True(c.Extra.Enabled);
        Assert.True(c.P.RequireInputPrompt!.Visible);
        Assert.NotNull(Tombstone(c));             // the first death's stone stays
    }

    [Fact]
    public void After_a_revive_time_waits_for_a_stick_then_protection_shows_for_two_seconds_and_fades_in_the_third()
    {
        using var c = new CombatRig(x => x.P.raht = 100f);
        c.Control.gold = 50f;
        Kill(c);
        c.Step(2);
        c.P.RetryWave("Gems");

        c.Frame();                                // the step of this frame runs before the gate closes
        Assert.Equal(0f, c.H.Rt.Time.Scale);      // the gate holds time
        Assert.False(c.ReviveScreen.Object.Visible);
        Assert.True(c.ForceField.Visible);
        // Kept to prove that the protection does not run down while the time scale is 0.
        var protection = c.P.ReviveImmortality;
        c.H.Frames(20);
        Assert.Equal(protection, c.P.ReviveImmortality); // no steps while the gate is closed

        c.R.Move.Drive(new Vector2(0, 1), true);
        c.Frame();
        Assert.Equal(1f, c.H.Rt.Time.Scale);
        // One frame of input opens the gate for good, so the stick can rest while the protection
        // is timed.
        c.R.Move.Drive(Vector2.Zero, false);

        c.Explosion();
        c.H.Frames(5);
        Assert.Equal(100f, c.P.Health);           // friendly blasts do nothing during the protection
        var sprite = c.ForceField.Get<Sprite>()!;
        Assert.Equal(new Color(0, 1, 1, 0.5f), sprite.Tint);

        // This makes 106 frames since the gate opened, about 2.1 s; the 50 after it reach 3.1 s,
        // past the end of the protection.
        c.H.Frames(100);                          // into the third second: fading
        Assert.True(c.ForceField.Visible);
        Assert.InRange(sprite.Tint.A, 0.4f, 0.5f);
        c.H.Frames(50);
        Assert.False(c.ForceField.Visible);

        // The frame of input may have moved the character, so the zone goes to its present
        // position.
        var dz = c.Zone("Deadzone", c.R.Position);
        c.P.ReviveImmortality = 3f;               // the dead zone still hurts a protected character
        // Starts with a full alert, so the damage is due at once instead of after five seconds in
        // the zone.
        c.P.CurAlphaOfDZAlert = 1d;
        c.P.CurInDZ = 15f;
        c.Step(2);
        Assert.Equal(99f, c.P.Health);
        c.H.Rt.Remove(dz);
    }

    [Fact]
    public void A_second_death_offers_no_revive_and_the_death_screen_starts_on_the_following_step()
    {
        using var c = new CombatRig();
        Kill(c);
        c.Step(2);
        // This payment revives although the test sets up no gold; the next death then finds the
        // one revive used.
        c.P.RetryWave("AdCompleted");
        Assert.False(c.P.IsDead);
        // Time stays halted after a revive until a stick moves, so the gate is opened before the
        // second death.
        c.R.Move.Drive(new Vector2(0, 1), true);
        c.Frame();
        Assert.False(c.P.RequireInputToMove);

        Kill(c);
        c.Step();
        Assert.True(c.P.IsDead);
        // ttr goes straight to -1, which counts as a finished countdown: the next step opens the
        // death screen and the offer is never shown.
        Assert.Equal(-1f, c.P.ttr);
        Assert.False(c.ReviveScreen.Object.Visible);
        Assert.False(c.DeathScreen.Object.Visible);
        c.Step();
        Assert.True(c.DeathScreen.Object.Visible);
        Assert.Equal(2, c.Plays(c.GameOver));
    }

    [Fact]
    public void Cancelling_the_countdown_ends_the_run_next_step_and_a_due_advert_test_restarts_its_timer()
    {
        using var c = new CombatRig(x => x.P.TimeTilAdShow = 300f);
        // 301 is past the 300 in TimeTilAdShow, so an advert is due. Play time is added by whole
        // frames, so the plain steps below leave this value exact.
        c.H.Rt.Prefs.SetFloat(PrefKeys.AdTimer, 301f);
        Kill(c);
        c.Step(2);
        c.P.CancelRevive();
        // CancelRevive itself leaves the timer alone; the reset and the death screen both come
        // with the next step.
        Assert.Equal(301f, c.H.Rt.Prefs.GetFloat(PrefKeys.AdTimer));
        c.Step();
        Assert.True(c.DeathScreen.Object.Visible);
        Assert.Equal(0f, c.H.Rt.Prefs.GetFloat(PrefKeys.AdTimer));

        // The run is over: a late press on the revive buttons changes nothing.
        c.Control.gold = 100f;
        c.P.RetryWave("Gems");
        c.P.RetryWave("AdCompleted");
        Assert.True(c.P.IsDead);
        Assert.Equal(100f, c.Control.gold);
    }

    [Fact]
    public void Kills_counted_while_the_character_lies_dead_show_on_the_death_screen()
    {
        using var c = new CombatRig();
        c.P.KillCount = 12f;
        Kill(c);
        c.Step(2);
        Assert.Equal("", c.KillCounter.Text);     // still offered a revive

        c.P.KillCount += 3f;                      // zombies finished while the offer runs
        c.P.CancelRevive();
        c.Step();
        Assert.Equal("15", c.KillCounter.Text);
        // The text is refreshed while the screen is up, so a change made after it opened still
        // shows.
        c.P.KillCount += 0.5f;
        c.Step();
        Assert.Equal("15.5", c.KillCounter.Text);
    }

    [Fact]
    public void The_advert_button_does_nothing_yet_and_unknown_payments_are_ignored()
    {
        using var c = new CombatRig();
        c.Control.gold = 100f;
        Kill(c);
        c.Step(2);
        c.P.RetryWave("Ad");
        // Payment names are matched by exact case, so this is refused even though 100 gold would
        // cover the price.
        c.P.RetryWave("gems");
        Assert.True(c.P.IsDead);
        Assert.Equal(100f, c.Control.gold);
        var left = c.P.ttr;
        c.Step();
        Assert.Equal(left - 0.02f, c.P.ttr, 5);   // the countdown goes on
    }

    [Fact]
    public void Play_time_counts_into_the_stored_ad_timer_every_frame_but_not_while_time_stands_still()
    {
        using var c = new CombatRig();
        // Ten frames of 0.02 s add 0.2 s; at scale 0 the frames still run but contribute nothing,
        // so the stored sum stays.
        c.H.Frames(10);
        Assert.Equal(0.2f, c.H.Rt.Prefs.GetFloat(PrefKeys.AdTimer), 4);
        c.H.Rt.Time.Scale = 0f;
        c.H.Frames(10);
        Assert.Equal(0.2f, c.H.Rt.Prefs.GetFloat(PrefKeys.AdTimer), 4);
    }
}
