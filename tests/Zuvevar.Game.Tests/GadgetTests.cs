/*
 * Checks how gadgets are spent, refused, switched and displayed, both by calling Melee directly
 * and through simulated keys, pad, mouse and buttons. Stock and selection live in the preferences:
 * the callback given to ArenaRig fills them in, tests change them midway, and Melee reads and
 * writes the same keys. Direct calls take effect at once, whereas input, icon and texts need a
 * frame to be picked up. A key therefore has to be pressed, run for a frame and released before it
 * can count as a new press.
 */
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game.Tests;

public class GadgetTests
{
    /// <summary>
    /// These number the stock keys, the selection and the cooldowns alike.
    /// </summary>
    const int Grenade = 0, Claymore = 1, Shield = 4;

    static int Count(ArenaRig a, string name)
    {
        var n = 0;
        // Finds just objects without a tag of their own, and leaves out those already removed.
        foreach (var o in a.H.Rt.FindAllWithTag("Untagged")) if (o.Name == name && !o.IsRemoved) n++;
        return n;
    }

    [Fact]
    public void A_use_spends_one_and_starts_the_cooldown_so_a_second_press_spends_nothing()
    {
        using var a = new ArenaRig(p => p.SetInt(PrefKeys.Gadget(Claymore), 3));
        a.Prefs.SetInt(PrefKeys.EquippedG, Claymore);
        // Two calls with no frame between them: the first takes the stock from 3 to 2 and starts
        // the cooldown, which refuses the second.
        a.Melee.UseGadget();
        a.Melee.UseGadget();
        Assert.Equal(2, a.Stock(Claymore));
        Assert.Equal(1, Count(a, "Claymore"));
        Assert.True(a.Melee.gadgetUsed);

        // Still cooling down a frame later; after the cooldown the next use spends again.
        a.Frames(1);
        a.Melee.UseGadget();
        Assert.Equal(2, a.Stock(Claymore));
        // Two frames beyond the cooldown, so rounding in the division cannot leave it a moment
        // short.
        a.Frames((int)(Catalogue.Gadgets[Claymore].UseDelay / 0.02f) + 2);
        a.Melee.UseGadget();
        Assert.Equal(1, a.Stock(Claymore));
        Assert.Equal(2, a.Melee.GadgetsUsed);
    }

    [Fact]
    public void An_empty_stock_uses_nothing()
    {
        using var a = new ArenaRig(p => p.SetInt(PrefKeys.Gadget(Grenade), 1));
        a.Melee.UseGadget();
        // Four seconds, longer than the grenade's cooldown, so it is the empty stock that refuses
        // the second use.
        a.Frames(200);
        a.Melee.UseGadget();
        Assert.Equal(0, a.Stock(Grenade));
        Assert.Equal(1, a.Melee.GadgetsUsed);
    }

    [Theory]
    [InlineData(new[] { 1, 1, 1, 1, 1 }, new[] { 1, 2, 3, 4, 0, 1, 2 })]  // all in stock: every kind in turn and back
    [InlineData(new[] { 1, 0, 3, 0, 2 }, new[] { 2, 4, 0, 2, 4, 0, 2 })]  // empty kinds are passed over
    [InlineData(new[] { 0, 0, 0, 5, 0 }, new[] { 3, 3, 3, 3, 3, 3, 3 })]  // one kind: it stays selected
    [InlineData(new[] { 0, 0, 0, 0, 0 }, new[] { 0, 0, 0, 0, 0, 0, 0 })]  // none: the selection stays, and says why
    public void The_selection_steps_through_the_kinds_in_stock_and_back(int[] stock, int[] expected)
    {
        // No selection is stored, so the walk starts from kind 0. With stock 1, 0, 3, 0, 2 the
        // first press passes over 1 and lands on 2, then 4, then wraps round to 0.
        using var a = new ArenaRig(p => { for (var n = 0; n < stock.Length; n++) p.SetInt(PrefKeys.Gadget(n), stock[n]); });
        var seen = new List<int>();
        for (var i = 0; i < expected.Length; i++)
        {
            a.Melee.SetGadget();
            seen.Add(a.Prefs.GetInt(PrefKeys.EquippedG));
        }
        Assert.Equal(expected, seen);
        Assert.True(a.Melee.weaponSwapped); // the press is the switch the guide asks for, even with nothing to switch to
        // The icon's picture is compared after a frame, while the stored selection above is read
        // right after each press.
        a.Frames(1);
        Assert.Same(a.Melee.GSkins[expected[^1]], a.Melee.GadgetIcon!.Picture);
        Assert.Equal(stock.Sum() == 0 ? "No gadgets left: buy more in the shop" : "", Prompt(a));
    }

    static string Prompt(ArenaRig a)
    {
        var p = a.H.Rt.FindByName("MsgPrompter")!.Get<MsgPrompter>()!;
        // The text object can still hold an old message once its time is up, so an expired prompt
        // counts as empty.
        return p.TimeLeft > 0f ? p.PromptText!.Text : "";
    }

    [Fact]
    public void A_refused_use_says_why_and_spends_nothing()
    {
        using var a = new ArenaRig(p =>
        {
            p.SetInt(PrefKeys.Gadget(Grenade), 2);
            p.SetInt(PrefKeys.Gadget(Claymore), 0);
            p.SetInt(PrefKeys.Gadget(Shield), 1);
            p.SetInt(PrefKeys.EquippedG, Claymore);
        });
        // Presses the key for one frame and lets it go for another, so that each call is a fresh
        // press and the prompt has appeared when it is read.
        void Use(string said)
        {
            a.H.Input.Press(Key.F);
            a.Frames(1);
            a.H.Input.Release(Key.F);
            a.Frames(1);
            Assert.Equal(said, Prompt(a));
        }

        // The empty kind selected: it names what the switch key reaches.
        Use("No Claymores left: Q switches to the Shield Pack");
        Assert.Equal(0, a.Melee.GadgetsUsed);

        a.Prefs.SetInt(PrefKeys.EquippedG, Grenade);
        Use("No Claymores left: Q switches to the Shield Pack"); // a use that works says nothing new
        Assert.Equal(1, a.Stock(Grenade));
        // The prompt rounds the time left up: about 1.46 s reads as 2.
        Use("Grenade ready in 2 s");                                // 1.5 s of cooldown, less two frames
        Assert.Equal(1, a.Stock(Grenade));

        a.Prefs.SetInt(PrefKeys.EquippedG, Shield);
        a.Player.Shield = 5f;
        Use("Your shield is still up");
        Assert.Equal(1, a.Stock(Shield));

        // With the last two stocks gone there is nothing to switch to, so the message names the
        // shop instead of a key.
        a.Prefs.SetInt(PrefKeys.Gadget(Grenade), 0);
        a.Prefs.SetInt(PrefKeys.Gadget(Shield), 0);
        Use("No gadgets left: buy more in the shop");
    }

    [Fact]
    public void The_shield_gadget_refunds_while_a_shield_is_up_and_sets_a_fresh_one_once_it_is_gone()
    {
        using var a = new ArenaRig(p =>
        {
            p.SetInt(PrefKeys.Gadget(Shield), 2);
            p.SetInt(PrefKeys.EquippedG, Shield);
        });
        a.Player.Shield = 10f;
        // The refused use leaves stock, cooldown and gadgetUsed as they were. That is why the
        // second call, made without a frame in between, can succeed.
        a.Melee.UseGadget();
        Assert.Equal(2, a.Stock(Shield));
        Assert.True(a.Melee.ud[Shield] <= 0f);
        Assert.False(a.Melee.gadgetUsed);

        a.Player.Shield = 0f;
        a.Melee.UseGadget();
        Assert.Equal(1, a.Stock(Shield));
        Assert.Equal(Arsenal.ShieldBonus, a.Player.Shield);
        Assert.True(a.Melee.ud[Shield] > 0f);
    }

    [Fact]
    public void The_stock_and_cooldown_show_beside_the_icon_each_gadget_keeping_its_own_cooldown()
    {
        using var a = new ArenaRig(p => p.SetInt(PrefKeys.Gadget(Grenade), 4));
        a.Melee.UseGadget();
        a.Frames(1);
        Assert.Equal("3", a.Melee.GAmount!.Text);
        // The icon rounds to the nearest second, unlike the prompt, which rounds up.
        Assert.Equal("1", a.Melee.DisplayGadgetDelayTime!.Text);   // 1.48 s left shows 1
        a.Frames(40);
        Assert.Equal(1f, a.Melee.DisplayGadgetDelayTimeAlpha!.Alpha);   // faded in over two thirds of a second

        a.Prefs.SetInt(PrefKeys.EquippedG, Claymore);
        a.Frames(1);
        Assert.Equal("", a.Melee.DisplayGadgetDelayTime.Text);
        Assert.Equal("0", a.Melee.GAmount.Text);
        a.Prefs.SetInt(PrefKeys.EquippedG, Grenade);
        a.Frames(1);
        // 43 frames have passed since the throw, leaving 1.5 - 0.86 = 0.64 s, which rounds to 1.
        // The grenade's cooldown ran on while the claymore was selected.
        Assert.Equal("1", a.Melee.DisplayGadgetDelayTime.Text);
        a.Frames(80);
        Assert.Equal("", a.Melee.DisplayGadgetDelayTime.Text);
        Assert.Equal(0f, a.Melee.DisplayGadgetDelayTimeAlpha.Alpha);
    }

    [Fact]
    public void Desktop_keys_use_and_switch_gadgets()
    {
        using var a = new ArenaRig(p =>
        {
            // Four neighbouring kinds in stock, so each switch below moves the selection on by
            // exactly one.
            for (var n = 0; n < 4; n++) p.SetInt(PrefKeys.Gadget(n), 5);
        });
        a.H.Input.Press(Key.F);
        a.Frames(1);
        a.H.Input.Release(Key.F);
        Assert.Equal(4, a.Stock(Grenade));

        a.H.Input.Press(Key.Q);
        a.Frames(1);
        a.H.Input.Release(Key.Q);
        Assert.Equal(Claymore, a.Melee.SelectedGadget());
        a.H.Input.SecondaryDown = true;
        a.Frames(3);                       // held down: one use, not one per frame
        a.H.Input.SecondaryDown = false;
        Assert.Equal(4, a.Stock(Claymore));

        a.H.Input.Wheel = -1f;
        a.Frames(1);
        Assert.Equal(2, a.Melee.SelectedGadget());
        a.H.Input.PadPress(PadButton.LeftBumper);
        a.Frames(1);
        // Reaching 3 and not 4 shows that the wheel movement of the frame before was counted once.
        Assert.Equal(3, a.Melee.SelectedGadget());
    }

    public static TheoryData<string> StillArenas => new() { "input gate", "pause screen", "down" };

    /// <summary>
    /// Tries both buttons and both keys in each case, then checks stock, selection, spawned objects
    /// and the count of uses, since a leak could show in any one of them.
    /// </summary>
    [Theory, MemberData(nameof(StillArenas))]
    public void While_the_arena_stands_still_or_the_character_is_down_neither_keys_nor_the_icon_use_or_switch_gadgets(string why)
    {
        using var a = new ArenaRig(p => p.SetInt(PrefKeys.Gadget(Grenade), 3));
        switch (why)
        {
            case "input gate": a.Player.RequireInputToMove = true; break;
            case "pause screen": a.Player.PauseM!.PauseOrPlay(false); break;
            case "down": a.Player.raht = 100f; a.Player.Health = 0f; break;
        }
        // Gives the chosen state time to take hold; the check that follows makes sure that just
        // the "down" case has a dead player.
        a.Frames(2);
        Assert.Equal(why == "down", a.Player.IsDead);
        var icon = a.Melee.GadgetIcon!.Object.Get<Button>()!;
        var next = a.H.Rt.FindByName("GadgetSwitch")!.Get<Button>()!;
        icon.Click();
        next.Click();
        a.H.Input.Press(Key.F);
        a.H.Input.Press(Key.Q);
        a.Frames(1);
        a.H.Input.Release(Key.F);
        a.H.Input.Release(Key.Q);
        a.Frames(1);
        Assert.Equal(3, a.Stock(Grenade));
        Assert.Equal(Grenade, a.Melee.SelectedGadget());
        Assert.Null(a.H.Rt.FindByName("Grenade"));
        Assert.Equal(0, a.Melee.GadgetsUsed);
        if (why != "input gate") return;

        // A stick opens the gate, and the icon works again.
        a.Aim(true);
        a.Frames(1);
        a.Aim(false);
        icon.Click();
        Assert.Equal(2, a.Stock(Grenade));
        Assert.NotNull(a.H.Rt.FindByName("Grenade"));
    }

    [Fact]
    public void No_key_or_button_of_the_game_screen_adds_gadgets_for_free()
    {
        using var a = new ArenaRig(p =>
        {
            for (var n = 0; n < Catalogue.Gadgets.Length; n++) p.SetInt(PrefKeys.Gadget(n), 2);
        });
        int Total()
        {
            var t = 0;
            for (var n = 0; n < Catalogue.Gadgets.Length; n++) t += a.Stock(n);
            return t;
        }
        foreach (var key in Enum.GetValues<Key>())
        {
            // A paused arena would ignore the inputs that follow and the test would prove little;
            // the Start button is left out below in the same way.
            if (key == Key.Escape) continue;   // pausing stops the clock, tested elsewhere
            a.H.Input.Press(key);
            a.Frames(1);
            a.H.Input.Release(key);
            a.Frames(1);
        }
        foreach (var b in Enum.GetValues<PadButton>())
        {
            if (b == PadButton.Start) continue;
            a.H.Input.PadPress(b);
            a.Frames(1);
            a.H.Input.PadRelease(b);
        }
        // Gathered into a list first, so clicks that show, hide or remove buttons do not disturb
        // the loop. Hidden ones are included because they too could hand out gadgets.
        var buttons = new List<Button>();
        a.Parts.Hud.GetAllInChildren(buttons, includeHidden: true);
        foreach (var b in buttons) b.Click();
        a.Frames(2);
        // Uses may lower the total, so the check is an upper limit and not an exact number.
        Assert.True(Total() <= 2 * Catalogue.Gadgets.Length);
        Assert.True(a.Melee.GadgetsUsed > 0);   // the controls did reach the gadgets
    }

    [Fact]
    public void A_shove_shield_throws_back_every_zombie_round_the_player()
    {
        using var a = new ArenaRig(p =>
        {
            p.SetInt(PrefKeys.Gadget(3), 1);
            p.SetInt(PrefKeys.EquippedG, 3);
        });
        var near = a.Zombie(new Vector2(1.8f, 0), 40f);
        var far = a.Zombie(new Vector2(-8f, 0), 40f);
        a.Melee.UseGadget();
        a.Frames(10);
        // Being exactly the negative limit shows that the push is capped by MaxKnockback. The
        // zombie 8 units away keeps its speed of 0.
        Assert.Equal(-near.MaxKnockback, near.moveSpeed);
        Assert.Equal(0f, far.moveSpeed);
        // 40 frames in all, 0.8 s after the use, by which time the shield has removed itself.
        a.Frames(30);
        Assert.Null(a.H.Rt.FindWithTag("ShoveShield"));
    }
}
