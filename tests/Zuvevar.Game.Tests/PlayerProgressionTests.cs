/*
 * Checks what a step does with experience, gold and the on-screen read-outs, and how the gun and
 * special pointers pick and follow a target. Tests set state on a combat rig, advance it by steps
 * and read the resulting texts, visibility and rotations. Some read-outs use values from earlier
 * in the step or from the step before, so the number of steps between a change and its assertion
 * matters.
 */
using System.Globalization;
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game.Tests;

public class PlayerProgressionTests
{
    /// <summary>
    /// The rows fit a target of 50 + 13 × level and a bonus of 15 + 0.5 × level, rounded half to
    /// even: 15.5 and 16.5 both pay 16, while 17.5 pays 18. The bar offset is 190 × experience /
    /// old target - 190, uncapped: 70/50 gives 76.
    /// </summary>
    [Theory]
    // level, experience before; level, experience, gold after one step; read-outs of that step; bar offset
    [InlineData(0f, 49f, 0f, 49f, 0f, "Level 0", "49/50", "+15", -3.8f)]
    [InlineData(0f, 120f, 1f, 70f, 15f, "Level 1", "70/50", "+15", 76f)]
    [InlineData(1f, 70f, 2f, 7f, 16f, "Level 2", "7/63", "+16", -168.8889f)]
    [InlineData(3f, 89f, 4f, 0f, 16f, "Level 4", "0/89", "+16", -190f)]
    [InlineData(5f, 115.5f, 6f, 0.5f, 18f, "Level 6", "0.5/115", "+18", -189.1739f)]
    public void Experience_turns_into_one_level_per_step_paying_the_rounded_bonus_of_the_old_level(
        float level, float xp, float levelAfter, float xpAfter, float gold, string levelText, string xpText, string bonusText, float bar)
    {
        using var c = new CombatRig();
        c.Control.level = level;
        c.Control.experience = xp;
        c.Step();
        Assert.Equal(levelAfter, c.Control.level);
        Assert.Equal(xpAfter, c.Control.experience, 4);
        Assert.Equal(gold, c.Control.gold);
        Assert.Equal(levelText, c.Level.Text);
        Assert.Equal(xpText, c.TargetXp.Text);   // the target of the level before the rise
        Assert.Equal(bonusText, c.GemBonus.Text);
        Assert.Equal(bar, c.XpBar.OffsetMax.X, 3);
        Assert.Equal(0f, c.XpBar.OffsetMax.Y);
        Assert.Equal(levelAfter > level ? 1 : 0, c.Plays(c.LevelUp));
    }

    [Fact]
    public void A_large_surplus_rises_one_level_per_step_and_announces_each()
    {
        using var c = new CombatRig();
        c.Control.experience = 120f;
        // Step one takes 50 and leaves 70, step two takes 63 and leaves 7, and step three finds 7
        // short of 76, so it changes nothing but the target shown.
        c.Step(3);
        Assert.Equal(2f, c.Control.level);
        Assert.Equal(7f, c.Control.experience);
        Assert.Equal(31f, c.Control.gold);        // 15, then 15.5 taken to 16
        Assert.Equal(2, c.Plays(c.LevelUp));
        Assert.Equal("7/76", c.TargetXp.Text);
    }

    /// <summary>
    /// A zero spare count drops the "x" part, and NoMaxDisplay hides both maximum and spares.
    /// Numbers keep seven significant digits, so the eight-digit maximum turns into exponent form.
    /// </summary>
    [Theory]
    [InlineData("Pistol", 7f, 12f, 2f, false, "Pistol: 7/12 x2")]
    [InlineData("Pistol", 7f, 12f, 0f, false, "Pistol: 7/12")]
    [InlineData("Rail", 3f, 5f, 4f, true, "Rail: 3")]
    [InlineData("Beam", 2.5f, 12345678f, 1f, false, "Beam: 2.5/1.234568E+07 x1")]
    public void The_gun_line_names_the_held_gun_and_its_shots_and_its_background_follows_a_step_later(
        string name, float ammo, float max, float spare, bool noMax, string line)
    {
        using var c = new CombatRig();
        var gun = c.Gun(Vector2.Zero, name, ammo, max, spare);
        gun.NoMaxDisplay = noMax;
        c.Step();                                 // picked up after this step's world step
        Assert.Same(gun.Object, c.P.WeaponScript);
        Assert.Equal("", c.GunLine.Text);
        Assert.False(c.GunLineBG.Object.Visible);
        c.Step();
        Assert.Equal(line, c.GunLine.Text);
        Assert.False(c.ObjectFinder.Visible);
        Assert.False(c.GunLineBG.Object.Visible); // the background reads the line of the step before
        c.Step();
        Assert.True(c.GunLineBG.Object.Visible);
        // The background moves 20 units left per character: "Rail: 3" has 7, so x is 1125 - 140 =
        // 985.
        Assert.Equal(new Vector2(1125f - 20f * line.Length, 40f), c.GunLineBG.AnchoredPosition);

        c.P.DropItem(false);
        // Two steps are needed: one empties the line, and the next lets the background notice.
        c.Step(2);
        Assert.Equal("", c.GunLine.Text);
        Assert.False(c.GunLineBG.Object.Visible);
    }

    [Fact]
    public void The_gun_line_text_is_not_rebuilt_while_nothing_changes()
    {
        using var c = new CombatRig();
        var gun = c.Gun(Vector2.Zero);
        c.Step(2);
        var first = c.GunLine.Text;
        c.Step();
        // Compares references, because an equal but newly built string would pass an ordinary
        // equality check.
        Assert.Same(first, c.GunLine.Text);
        gun.Ammo = 6f;
        c.Step();
        Assert.Equal("Pistol: 6/12 x2", c.GunLine.Text);
    }

    [Fact]
    public void The_gun_pointer_turns_to_the_nearest_gun_keeps_the_first_of_a_tie_and_labels_its_distance()
    {
        var culture = CultureInfo.CurrentCulture;
        // The label's decimal separator depends on the culture, so "7.5m" needs a fixed one; the
        // finally block restores the previous setting even if an assertion fails.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            using var c = new CombatRig();
            c.Step();
            Assert.False(c.ObjectFinder.Visible);  // nothing lying in the arena

            // Both guns lie exactly 7.5 from the origin, so creation order alone settles the tie;
            // the third is about 28 away.
            var tieA = c.Gun(new Vector2(0, 7.5f), "A");
            var tieB = c.Gun(new Vector2(-7.5f, 0), "B");
            c.Gun(new Vector2(20, 20), "Far");
            c.Step();
            Assert.True(c.ObjectFinder.Visible);
            Assert.Same(tieA.Object, c.P.closest);
            Assert.Equal("7.5m", c.ObjText.Text);
            PlayerRig.SameAngle(90f, c.ObjectFinder.Transform.Rotation);
            PlayerRig.Near(c.R.Position, c.ObjectFinder.Transform.Position);
            Assert.InRange(c.ObjText.Transform.Rotation, -1f, 0f); // −sin(45°) degrees

            c.P.ArrowLerpSpeed = 0.5f;
            // Moving the first gun out to 9 leaves the second nearest, at 180 degrees, and gives
            // the pointer a turn to blend.
            tieA.Transform.Position = new Vector2(0, 9f);
            c.Step();
            Assert.Same(tieB.Object, c.P.closest);
            PlayerRig.SameAngle(135f, c.ObjectFinder.Transform.Rotation, 0.01f); // half-way from 90° to 180°
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void The_special_pointer_shows_from_the_first_step_a_special_exists_even_while_dead()
    {
        using var c = new CombatRig();
        c.Step();
        Assert.False(c.EnemyFinder.Visible);
        var special = c.Special(new Vector2(3, 4));
        c.Step();
        Assert.True(c.EnemyFinder.Visible);
        // The field that holds the nearest gun in the gun pointer test holds the special here.
        Assert.Same(special, c.P.closest);
        Assert.EndsWith("m", c.EnemyText.Text);
        Assert.StartsWith("5", c.EnemyText.Text);
        PlayerRig.SameAngle(MathF.Atan2(4, 3) * 57.29578f, c.EnemyFinder.Transform.Rotation);

        c.P.raht = 100f;
        c.P.Health = 0f;
        c.Step();
        Assert.True(c.P.IsDead);
        // The move comes after death, so an angle of -90 shows that the pointer is still being
        // updated and not merely left visible.
        special.Transform.Position = new Vector2(0, -2);
        c.Step();
        PlayerRig.SameAngle(-90f, c.EnemyFinder.Transform.Rotation);

        // Removal must hide the pointer on the next step, although the character is still dead.
        c.H.Rt.Remove(special);
        c.Step();
        Assert.False(c.EnemyFinder.Visible);
    }
}
