/*
 * Drives the settings screen and the game scene through a simulated host and checks what the
 * player would see, hear or find stored. Most tests build a GameHarness, open the settings through
 * Menu, send input with a frame after each press and release, then read labels, bindings and
 * preferences. Restart tests flush the preferences and build a second harness on the first one's
 * DataDir, so the choices must travel by way of the disk. SettingsMenu.Last and GameScene.Last are
 * static, so they have to be read after the Load they belong to.
 */
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game.Tests;

/// <summary>The desktop settings: rebound keys, volumes, shake, and pausing when the window loses the focus.</summary>
public class DesktopSettingsTests
{
    /// <summary>
    /// The user name is stored before the scene loads, and a frame runs after the load and again
    /// after opening the settings, so callers get a screen that has already been updated once.
    /// </summary>
    static SettingsMenu.Parts Menu(GameHarness h)
    {
        h.Rt.Prefs.SetString(PrefKeys.User, "Ann");
        h.Load(MenuScene.Name);
        h.Frame(0.02f);
        var m = SettingsMenu.Last!;
        m.Admin.EnableDisableSettings(true);
        h.Frame(0.02f);
        return m;
    }

    /// <summary>
    /// The frame between press and release lets the game see the key down, and the one after the
    /// release lets it see the key up, so a second Tap of the same key counts as a new press.
    /// </summary>
    static void Tap(GameHarness h, Key k)
    {
        h.Input.Press(k);
        h.Frame(0.02f);
        h.Input.Release(k);
        h.Frame(0.02f);
    }

    [Fact]
    public void A_rebound_key_works_in_the_game_after_a_restart_and_the_tutorial_names_it()
    {
        using var h = new GameHarness();
        var m = Menu(h);
        // From the keyboard: the focus onto the key button, Enter to choose it, then the new key.
        var walkUp = h.Rt.FindByName("KeyMoveUp")!.Get<Button>()!;
        h.Rt.Ui.Navigation.Focus(walkUp);
        Tap(h, Key.Enter);
        // The Enter that chooses the row is not itself taken as the new key: the row is still
        // waiting.
        Assert.Equal(KeyAction.MoveUp, m.Keys.Waiting);
        Assert.Equal("press a key…", m.Keys.KeyLabels[0]!.Text);
        Tap(h, Key.I);
        Assert.Null(m.Keys.Waiting);
        Assert.Equal("I", m.Keys.KeyLabels[0]!.Text);
        Assert.Contains("Walk with I A S D", m.Tutorial.Handler.PanelText[0]);
        Assert.StartsWith("IASD move", h.Rt.FindByName("Controls")!.Get<UiText>()!.Text);
        // The first harness lives until the method ends, so its disposal cannot be what saves the
        // binding; the second harness depends on this flush.
        h.Rt.Prefs.Flush();

        using var again = new GameHarness(h.DataDir);
        again.Load(GameScene.Name);
        var parts = GameScene.Last!;
        again.Input.Press(Key.I);
        again.Frame(0.02f);
        Assert.True(parts.MoveStick.IsPressed);
        PlayerRig.Near(new Vector2(0, 1), parts.MoveStick.InputDirection);
        again.Input.Release(Key.I);
        again.Input.Press(Key.W); // W walks no more
        again.Frame(0.02f);
        Assert.False(parts.MoveStick.IsPressed);
    }

    /// <summary>A real click at the middle of a button, as the mouse gives it.</summary>
    static void ClickAt(GameHarness h, string button)
    {
        var r = h.Rt.FindByName(button)!.Get<UiRect>()!.CanvasRect;
        // The rectangle is in canvas units and the pointer in screen units, so the centre is
        // converted before the press.
        var at = h.Rt.Ui.CanvasToScreen(r.Center);
        h.Input.PointerPress(at);
        h.Frame(0.02f);
        h.Input.PointerLift();
        h.Frame(0.02f);
    }

    /// <summary>
    /// Takes a delegate because some buttons are flags and others need separate press and release
    /// calls; it gets true, then false one frame later.
    /// </summary>
    static void Hold(GameHarness h, Action<bool> button)
    {
        button(true);
        h.Frame(0.02f);
        button(false);
        h.Frame(0.02f);
    }

    [Fact]
    public void The_start_key_and_the_mouse_buttons_rebind_by_mouse_keys_or_pad_refuse_a_taken_button_and_work_after_a_restart()
    {
        using var h = new GameHarness();
        var m = Menu(h);
        // KeyLabels runs parallel to KeyBindings.Slots, so a label is found by its slot's index.
        // The search builds a new BindingSlot and so relies on slots comparing by value; a slot
        // not in the list gives -1 and the indexing throws.
        string Label(KeyAction a, bool mouse) => m.Keys.KeyLabels[Array.IndexOf(KeyBindings.Slots, new BindingSlot(a, mouse))]!.Text;
        Assert.Equal(("N", "Left mouse", "Right mouse"), (Label(KeyAction.StartWave, false), Label(KeyAction.Fire, true), Label(KeyAction.GadgetUse, true)));

        // By the mouse: the gadget's row, then the middle button.
        ClickAt(h, "MouseGadgetUse");
        Assert.Equal(new BindingSlot(KeyAction.GadgetUse, true), m.Keys.WaitingSlot);
        Assert.Equal("click a button…", Label(KeyAction.GadgetUse, true));
        Hold(h, d => h.Input.MiddleDown = d);
        Assert.Null(m.Keys.Waiting);
        Assert.Equal("Middle mouse", Label(KeyAction.GadgetUse, true));

        // Firing on the middle button too is refused; a left click on the row itself is taken as the
        // left button, not as a second press of the row.
        ClickAt(h, "MouseFire");
        Hold(h, d => h.Input.MiddleDown = d);
        Assert.Equal("Middle mouse is already Use gadget (mouse).", m.Admin.MsgPrompt!.PromptText!.Text);
        // A refusal does not end the wait, so the key and the click that follow are still answers
        // to the fire row.
        Assert.Equal(KeyAction.Fire, m.Keys.Waiting);
        Tap(h, Key.X);
        Assert.Equal("That row takes a mouse button.", m.Admin.MsgPrompt.PromptText.Text);
        ClickAt(h, "MouseFire");
        Assert.Null(m.Keys.Waiting);
        // The capture has to end with the wait, because the next ClickAt needs the row to react as
        // an ordinary button again.
        Assert.False(h.Rt.Ui.PointerCapture);
        Assert.Equal("Left mouse", Label(KeyAction.Fire, true));
        ClickAt(h, "MouseFire");
        Hold(h, d => h.Input.SecondaryDown = d);
        // The right button is free by now, since the gadget moved to the middle one above.
        Assert.Equal("Right mouse", Label(KeyAction.Fire, true));

        // By the pad: the start row pressed with South, then a key; East cancels a wait.
        h.Rt.Ui.Navigation.Focus(h.Rt.FindByName("KeyStartWave")!.Get<Button>()!);
        Hold(h, d => { if (d) h.Input.PadPress(PadButton.South); else h.Input.PadRelease(PadButton.South); });
        Assert.Equal(KeyAction.StartWave, m.Keys.Waiting);
        Tap(h, Key.B);
        Assert.Equal("B", Label(KeyAction.StartWave, false));
        Assert.Contains("B starts the wave at once", m.Tutorial.Handler.PanelText[^1]);
        ClickAt(h, "MouseGadgetUse");
        Hold(h, d => { if (d) h.Input.PadPress(PadButton.East); else h.Input.PadRelease(PadButton.East); });
        Assert.Null(m.Keys.Waiting);
        Assert.False(h.Rt.Ui.PointerCapture);
        Assert.Equal("Middle mouse", Label(KeyAction.GadgetUse, true));
        h.Rt.Prefs.Flush();
        // Stored by the button's name, as read back from the disk.
        Assert.Equal("Middle", new PreferenceStore(Path.Combine(h.DataDir, "prefs.json"), new Log { ToConsole = false }).GetString("Bind_GadgetUseMouse"));

        using var again = new GameHarness(h.DataDir);
        // Stocks three before the scene loads, so that one use by the middle button shows as 3 - 1
        // = 2 further down.
        again.Rt.Prefs.SetInt(PrefKeys.Gadget(0), 3);
        again.Load(GameScene.Name);
        var parts = GameScene.Last!;
        parts.Player.RequireInputToMove = false;
        again.Frames(3);
        Assert.Equal("USE: F / middle mouse", again.Rt.FindByName("GadgetUseKeys")!.Get<UiText>()!.Text);
        Assert.Equal("START NOW  [B]", again.Rt.FindByName("StartNow")!.GetInChildren<UiText>()!.Text);

        // A screen position 200 units right of the centre, so aiming at it must give a clearly
        // positive X.
        var world = again.Input.ScreenSize / 2f + new System.Numerics.Vector2(200, 0);
        again.Input.PointerPress(world); // the left button fires no more
        again.Frame(0.02f);
        Assert.False(parts.AimStick.IsPressed);
        again.Input.PointerLift();
        again.Input.PointerMove(world);
        again.Input.SecondaryDown = true; // the right one does, towards the cursor
        again.Frame(0.02f);
        Assert.True(parts.AimStick.IsPressed);
        Assert.True(parts.AimStick.InputDirection.X > 0.5f);
        again.Input.SecondaryDown = false;
        Hold(again, d => again.Input.MiddleDown = d);
        Assert.Equal(2, again.Rt.Prefs.GetInt(PrefKeys.Gadget(0)));

        // The old key is tried first, while the intermission still runs; once B has ended it, a
        // check of N would prove nothing.
        Tap(again, Key.N);
        Assert.True(parts.ZombieManager.IntermissionStarted);
        Tap(again, Key.B);
        again.Frames(2);
        Assert.False(parts.ZombieManager.IntermissionStarted);
    }

    /// <summary>
    /// The first case is a key that another action holds, the other three are keys that the game
    /// keeps for itself. The two kinds give different messages but must have the same effect on the
    /// bindings.
    /// </summary>
    [Theory]
    [InlineData(Key.W, "W is already Walk up.")]
    [InlineData(Key.Enter, "Enter is kept by the game.")]
    [InlineData(Key.Up, "Up is kept by the game.")]
    [InlineData(Key.F11, "F11 is kept by the game.")]
    public void A_key_that_is_taken_or_kept_is_refused_and_nothing_changes(Key key, string refusal)
    {
        using var h = new GameHarness();
        var m = Menu(h);
        m.Keys.Begin(KeyAction.Drop);
        h.Frame(0.02f);
        Tap(h, key);
        Assert.Equal(refusal, m.Admin.MsgPrompt!.PromptText!.Text);
        Assert.Equal(Key.G, m.Keys.Keys[KeyAction.Drop]);
        Assert.Equal(Key.W, m.Keys.Keys[KeyAction.MoveUp]);
        // The store must hold no entry at all: a refusal may not even write the old key back.
        Assert.False(h.Rt.Prefs.HasKey(KeyBindings.PrefKey(KeyAction.Drop)));
        Assert.Equal(KeyAction.Drop, m.Keys.Waiting); // still waiting for a good one
        // Key capture goes with the wait: it stays on after the refusal and goes off with the
        // cancel.
        Assert.True(h.Rt.Ui.Navigation.KeyCapture);

        Tap(h, Key.Backspace); // cancels
        Assert.Null(m.Keys.Waiting);
        Assert.False(h.Rt.Ui.Navigation.KeyCapture);
        Assert.Equal("G", m.Keys.KeyLabels[Array.IndexOf(KeyBindings.Slots, new BindingSlot(KeyAction.Drop, false))]!.Text);
    }

    [Fact]
    public void Reset_puts_every_key_back_and_a_tampered_store_never_gives_two_actions_one_key()
    {
        using var h = new GameHarness();
        var m = Menu(h);
        m.Keys.Begin(KeyAction.Pause);
        h.Frame(0.02f);
        Tap(h, Key.P);
        Assert.Equal(Key.P, m.Keys.Keys[KeyAction.Pause]);
        // A mouse button is changed as well as a key, so the reset is shown to undo both kinds.
        Assert.True(m.Keys.Keys.RebindMouse(h.Rt.Prefs, KeyAction.GadgetUse, MouseButton.Middle, out _));
        m.Keys.ResetKeys();
        foreach (var a in KeyBindings.Actions) Assert.Equal((KeyBindings.Default(a), KeyBindings.DefaultMouse(a)), (m.Keys.Keys[a], m.Keys.Keys.Mouse(a)));
        // Reset deletes the stored entries instead of writing the defaults into them.
        Assert.DoesNotContain(h.Rt.Prefs.Keys, k => k.StartsWith("Bind_", StringComparison.Ordinal));

        var prefs = new PreferenceStore(null, new Log { ToConsole = false });
        prefs.SetString(KeyBindings.PrefKey(KeyAction.Drop), "W");     // the walk-up key
        prefs.SetString(KeyBindings.PrefKey(KeyAction.Fire), "Enter"); // kept by the game
        prefs.SetString(KeyBindings.PrefKey(KeyAction.Pause), "Nonsense");
        prefs.SetString(KeyBindings.MousePrefKey(KeyAction.Fire), "Right");     // the gadget's button...
        prefs.SetString(KeyBindings.MousePrefKey(KeyAction.GadgetUse), "Right"); // ...twice
        prefs.SetString(KeyBindings.MousePrefKey(KeyAction.Drop), "Middle");     // not a mouse action
        var k = KeyBindings.Load(prefs);
        // Fire gets the Right it asks for. The gadget asks for the same button and its default is
        // Right too, so it is left with None. Drop's Middle is ignored and stays None.
        Assert.Equal((MouseButton.Right, MouseButton.None, MouseButton.None), (k.Mouse(KeyAction.Fire), k.Mouse(KeyAction.GadgetUse), k.Mouse(KeyAction.Drop)));
        prefs.SetString(KeyBindings.MousePrefKey(KeyAction.Fire), "Nonsense");
        k = KeyBindings.Load(prefs);
        // An unknown name sends Fire back to Left, which leaves Right free for the gadget's stored
        // choice.
        Assert.Equal((MouseButton.Left, MouseButton.Right), (k.Mouse(KeyAction.Fire), k.Mouse(KeyAction.GadgetUse)));
        // Each bad entry falls back to that action's default: Drop to G because W belongs to
        // walking up, Fire to Space because Enter is kept, Pause to Escape because the name is no
        // key.
        Assert.Equal(Key.W, k[KeyAction.MoveUp]);
        Assert.Equal(Key.G, k[KeyAction.Drop]);
        Assert.Equal(Key.Space, k[KeyAction.Fire]);
        Assert.Equal(Key.Escape, k[KeyAction.Pause]);
        Assert.Equal(KeyBindings.Actions.Length, KeyBindings.Actions.Select(a => k[a]).Distinct().Count());
    }

    [Fact]
    public void The_fire_key_aims_the_way_the_character_faces()
    {
        using var h = new GameHarness();
        h.Load(GameScene.Name);
        var parts = GameScene.Last!;
        h.Input.Press(Key.Space);
        h.Frame(0.02f);
        Assert.True(parts.AimStick.IsPressed);
        PlayerRig.Near(parts.Player.Transform.Right, parts.AimStick.InputDirection);
    }

    [Fact]
    public void The_window_label_follows_F11_whether_the_screen_is_open_or_closed()
    {
        using var h = new GameHarness();
        var m = Menu(h);
        var label = m.Desktop.WindowLabel!;
        h.Rt.FindByName("WindowMode")!.Get<Button>()!.Click();
        Assert.Equal("Window: Full screen", label.Text);
        Assert.Equal(WindowMode.BorderlessFullScreen, h.Rt.Host.WindowMode);

        PlayerSettings.ToggleWindowMode(h.Rt); // what the host does on F11
        h.Frame(0.02f);
        Assert.Equal(WindowMode.Windowed, h.Rt.Host.WindowMode);
        Assert.Equal("Window: Windowed", label.Text);

        // The mode changes while the screen is closed, so the label has to be brought up to date
        // by the time it is open again.
        m.Admin.EnableDisableSettings(false);
        PlayerSettings.ToggleWindowMode(h.Rt);
        h.Frame(0.02f);
        m.Admin.EnableDisableSettings(true);
        h.Frame(0.02f);
        Assert.Equal("Window: Full screen", label.Text);
    }

    [Fact]
    public void Losing_the_window_focus_pauses_a_running_game_unless_switched_off()
    {
        using var h = new GameHarness();
        h.Load(GameScene.Name);
        h.Frames(5);
        var pause = h.Rt.FindByName("PauseMenu")!.Get<PauseMenu>()!;
        Assert.False(pause.GameIsPaused);

        h.Rt.Host.HasFocus = false;
        h.Frame(0.02f);
        Assert.True(pause.GameIsPaused);
        Assert.True(pause.pauseMenuUI!.Visible);
        // The pause sets the time scale to 0, yet frames still run, so the three frames below
        // would reveal an unwanted resume.
        Assert.Equal(0f, h.Rt.Time.Scale);
        h.Rt.Host.HasFocus = true;
        h.Frames(3);
        Assert.True(pause.GameIsPaused); // back: still paused until the player resumes

        pause.PauseOrPlay(false);
        // The preference changes while the scene is running, so it has to take effect without a
        // reload.
        h.Rt.Prefs.SetInt(PrefKeys.PauseOnFocusLoss, 0);
        h.Rt.Host.HasFocus = false;
        h.Frame(0.02f);
        Assert.False(pause.GameIsPaused);
    }

    [Fact]
    public void Volumes_apply_at_once_to_sounding_music_and_survive_a_restart()
    {
        using var h = new GameHarness();
        var m = Menu(h);
        h.Frames(100); // the menu music fades in
        // The three volumes are changed by different routes: a setter, the slider's own value and
        // a nudge downwards.
        m.Desktop.SetMaster(0.5f);
        m.Desktop.Music!.Value = 0.4f;
        m.Desktop.Nudge(m.Desktop.Effects, up: false);
        Assert.Equal((0.5f, 0.4f, 0.9f), (h.Rt.Audio.MasterVolume, h.Rt.Audio.MusicVolume, h.Rt.Audio.EffectsVolume));
        Assert.Equal("40 %", m.Desktop.MusicValue!.Text);
        h.Frame(0.02f);
        var device = (SilentSoundDevice)h.Rt.Sound;
        // The fade-in may have sent volume events of its own, so the latest one is read: 1 × 0.5 ×
        // 0.4 = 0.2.
        var last = device.Events.Last(e => e.Op == SilentSoundDevice.OpVolume);
        Assert.Equal(0.2f, last.Volume, 3); // full music at half the master and 40 % music

        h.Rt.Prefs.Flush();
        using var again = new GameHarness(h.DataDir);
        Menu(again);
        Assert.Equal((0.5f, 0.4f, 0.9f), (again.Rt.Audio.MasterVolume, again.Rt.Audio.MusicVolume, again.Rt.Audio.EffectsVolume));
        Assert.Equal("50 %", SettingsMenu.Last!.Desktop.MasterValue!.Text);
    }

    [Fact]
    public void Shake_strength_scales_the_camera_shake_down_to_none()
    {
        using var h = new GameHarness();
        h.Rt.Prefs.SetFloat(PrefKeys.ShakeStrength, 0f);
        h.Load(GameScene.Name);
        var shake = GameScene.Last!.Shake;
        Assert.Equal(0f, shake.Strength);
        shake.RecoilAmount = 2f;
        shake.tri = 0f;
        h.Frame(0.02f);
        Assert.Equal(shake.Pivot!.Position, new Vector2(shake.rX, shake.rY));

        shake.Strength = 0.5f;
        shake.RecoilAmount = 2f;
        // With no recovery the recoil stays at 2, so half strength bounds the offset on either
        // axis at 2 × 0.5 = 1; the extra 0.0001 allows for float rounding. Several frames are
        // sampled because a single small offset would prove little.
        shake.RecoilRecoverSpeed = 0f;
        for (var i = 0; i < 20; i++)
        {
            shake.tri = 0f;
            h.Frame(0.02f);
            var off = new Vector2(shake.rX, shake.rY) - shake.Pivot.Position;
            Assert.InRange(MathF.Abs(off.X), 0f, 1.0001f);
            Assert.InRange(MathF.Abs(off.Y), 0f, 1.0001f);
        }
    }
    [Fact]
    public void The_sticks_switch_works_from_the_keys_and_the_pad_and_the_game_shows_them_after_a_restart()
    {
        using var h = new GameHarness();
        var m = Menu(h);
        var label = m.Desktop.SticksLabel!;
        Assert.Equal("Sticks: Hidden", label.Text);
        h.Rt.Ui.Navigation.Focus(h.Rt.FindByName("SticksToggle")!.Get<Button>()!);
        Tap(h, Key.Enter);
        Assert.Equal("Sticks: Shown", label.Text);
        Assert.Equal(1, h.Rt.Prefs.GetInt(PrefKeys.ShowSticks));
        h.Input.PadPress(PadButton.South);
        h.Frame(0.02f);
        h.Input.PadRelease(PadButton.South);
        h.Frame(0.02f);
        Assert.Equal("Sticks: Hidden", label.Text);
        // The third switch goes from Hidden to Shown, so the flushed value differs from the state
        // a new player starts with.
        Tap(h, Key.Enter);
        h.Rt.Prefs.Flush();

        using var again = new GameHarness(h.DataDir);
        Menu(again);
        Assert.Equal("Sticks: Shown", SettingsMenu.Last!.Desktop.SticksLabel!.Text);
        again.Load(GameScene.Name);
        again.Frames(30);
        var sticks = again.Rt.FindByName("ScreenSticks")!.Get<ScreenSticks>()!;
        Assert.True(sticks.Wanted);
        Assert.Equal(1f, GameScene.Last!.MoveStick.Object.Get<OpacityGroup>()!.Alpha);
    }
}
