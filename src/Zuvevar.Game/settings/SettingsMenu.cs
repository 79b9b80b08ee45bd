using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The menu's settings screen and what hangs off it: the starter pack offer, the shop reset's and
/// the full wipe's confirm boxes, the frame-time read-out, the tutorial pages and the patch notes
/// with the easter egg. Three columns on one panel: the game's settings, sound and screen, and
/// the keys. Every control is a button or a slider with − and + buttons beside it, so the keyboard
/// and the gamepad reach all of it through the focus; Esc or East closes.
/// </summary>
public static class SettingsMenu
{
    public sealed record Parts(AdminKey Admin, SceneObject Panel, SetFps Fps, AdjustMusic Music, SettingsPanel Desktop,
        KeyRebinder Keys, SceneObject StarterPack, Button OpenButton, Button TutorialButton, TutorialPages.Parts Tutorial,
        PatchNotes.Parts Notes);

    static readonly PerRuntime<Parts> built = new();

    /// <summary>What the last menu built on the runtime running on this thread holds, for the smoke pilot and tests.</summary>
    public static Parts? Last => built.Current;

    /// <summary>What the last menu built on <paramref name="rt"/> holds.</summary>
    public static Parts? Of(Runtime rt) => built.Of(rt);

    static readonly Color Opaque = Palette.PanelDark.WithAlpha(0.98f);
    const float RowHeight = 70, RowGap = 78;
    /// <summary>The settings box: as large as the screen over the message line allows.</summary>
    static readonly Vector2 BoxSize = new(1840, 900);

    public static Parts Build(Runtime rt, SceneObject ui, LeaderboardMenu.Parts board, MsgPrompter prompter)
    {
        var admin = board.Names;
        rt.CreateObject("LimitFps").Add<LimitFps>();
        var readOut = rt.CreateObject("FpsDisplay").Add<FpsDisplay>();

        var (panel, boxObj) = Modal(rt, "SettingsPanel", 30, BoxSize, 0.6f);
        readOut.Home = FpsDisplay.InMenu;
        readOut.Base = ui.Get<FocusScreen>();
        var box = boxObj.Get<UiImage>()!;
        UiKit.Text(box.Object, "Title", "SETTINGS", UiKit.Top, new Vector2(0, -26), new Vector2(1000, 76), 64, Palette.Blood);

        admin.Settings = panel;
        admin.Leaderboard = board.Panel.Object;
        admin.MsgPrompt = prompter;

        var fps = BuildGameColumn(rt, box.Object, admin, out var music);
        var desktop = BuildScreenColumn(rt, box.Object, fps);
        desktop.SticksLabel = SticksToggle(box.Object, desktop);
        var keys = BuildKeysColumn(rt, box.Object, prompter);

        var best = UiKit.Text(box.Object, "BestScoreCaption", "BEST SCORE", UiKit.BottomLeft, new Vector2(60, 68), new Vector2(250, 50), 34, Palette.Ash, TextAlign.Left);
        best.Object.Get<UiRect>()!.Pivot = new Vector2(0, 0.5f);
        admin.BestScore = UiKit.Text(box.Object, "BestScore", "0", UiKit.BottomLeft, new Vector2(320, 68), new Vector2(330, 50), 40, Palette.Gold, TextAlign.Left);
        admin.BestScore.Object.Get<UiRect>()!.Pivot = new Vector2(0, 0.5f);
        var close = UiKit.Button(box.Object, "CloseButton", "CLOSE", UiKit.Bottom, new Vector2(0, 28), new Vector2(320, 80), () => admin.EnableDisableSettings(false), fontSize: 40);
        UiKit.Text(box.Object, "Hint", "Esc closes", UiKit.BottomRight, new Vector2(-50, 48), new Vector2(300, 40), 26, Palette.Ash, TextAlign.Right);
        var screen = panel.Add<FocusScreen>();
        screen.Back = () => admin.EnableDisableSettings(false);
        panel.Visible = false;

        admin.ConfirmReset = Confirm(rt, "ConfirmReset", "RESET THE SHOP?",
            "Everything the shop gave you goes back: items, upgrades, equipment, gun purchases, gadget stocks, and every setting. "
            + "Your name, currencies, level and best score stay.", "RESET", admin.DeleteShopPrefs, admin.CancelDeleteShop);
        admin.ConfirmWipe = Confirm(rt, "ConfirmWipe", "WIPE ALL DATA?",
            "Your name, every setting, everything the shop gave you, and all your progress: currencies, level, best score. "
            + "The game starts over as on its first day. This cannot be undone.", "WIPE", admin.DeleteAllData, admin.CancelDeleteAll);

        var starter = StarterPackOffer(ui, admin);
        // Shown as the store says from the start: the patch notes read it when they are created.
        starter.Visible = rt.Prefs.GetInt(PrefKeys.StarterPack) == 0;
        admin.StarterPack = starter;

        var tutorial = TutorialPages.Build(rt, keys.Keys);
        admin.T = tutorial.Handler;
        // Texts that name keys follow a rebinding: the tutorial pages and the menu's controls line.
        var controls = rt.FindByName("Controls")?.Get<UiText>();
        void KeysChanged(KeyBindings k)
        {
            tutorial.Handler.PanelText = TutorialPages.Texts(k);
            if (controls != null) controls.Text = ControlsLine(k);
        }
        keys.Changed = KeysChanged;
        KeysChanged(keys.Keys);
        var notes = PatchNotes.Build(rt, prompter, starter);

        // Entries on the menu; the settings entry brings the focus back to itself on close.
        var open = UiKit.Button(ui, "SettingsButton", "SETTINGS", UiKit.Center, new Vector2(-330, -390), new Vector2(300, 90), () => admin.EnableDisableSettings(true),
            Palette.ButtonMuted, fontSize: 38);
        var tut = UiKit.Button(ui, "TutorialButton", "HOW TO PLAY", UiKit.Center, new Vector2(330, -390), new Vector2(300, 90), tutorial.Handler.OpenTutorial,
            Palette.ButtonMuted, fontSize: 34);
        AddColumnButtons(box.Object, tutorial.Handler, notes.Check);

        admin.AfterReset = () =>
        {
            fps.Show(LimitFps.Rate(rt.Prefs));
            music.Show();
            desktop.Refresh();
            keys.Refresh();
            KeysChanged(keys.Keys);
        };
        DeveloperKeys(rt, admin);
        var parts = new Parts(admin, panel, fps, music, desktop, keys, starter, open, tut, tutorial, notes);
        built.Set(rt, parts);
        return parts;
    }

    /// <summary>The menu's one-line reminder of the keys, with the player's own.</summary>
    public static string ControlsLine(KeyBindings k)
    {
        string N(KeyAction a) => KeyBindings.ShortKeyName(k[a]);
        var mouse = KeyBindings.MouseName(k.Mouse(KeyAction.Fire)).ToLowerInvariant();
        // Letters run together (WASD); a longer name among them gets slashes between.
        var walk = new[] { N(KeyAction.MoveUp), N(KeyAction.MoveLeft), N(KeyAction.MoveDown), N(KeyAction.MoveRight) };
        var move = string.Join(Array.TrueForAll(walk, n => n.Length == 1) ? "" : "/", walk);
        return $"{move} move  ·  hold {mouse} to aim and fire  ·  "
            + $"{N(KeyAction.Drop)} drop gun  ·  {N(KeyAction.AddTime)} +5 s  ·  {N(KeyAction.Pause)} pause  ·  F11 full screen";
    }

    // ---------------------------------------------------------------- columns

    static float RowY(int row) => 258 - row * RowGap;

    static SetFps BuildGameColumn(Runtime rt, SceneObject box, AdminKey admin, out AdjustMusic music)
    {
        const float x = -600;
        Heading(box, "GAME", x);
        admin.OnOrOff = ToggleRow(box, "FpsToggle", x, 0, admin.DisplayFps);
        admin.BloodOnOrOff = ToggleRow(box, "BloodToggle", x, 1, admin.DisplayBlood);

        music = rt.CreateObject("AdjustMusic").Add<AdjustMusic>();
        var m = music;
        // Music and the sticks share a row, split as the pages and notes row is.
        const float half = (540 - 16) / 2f;
        var musicButton = UiKit.Button(box, "MusicToggle", "Music", UiKit.Center, new Vector2(x - (half + 16) / 2, RowY(2)), new Vector2(half, RowHeight), m.SwapSound, Palette.ButtonMuted, 34);
        LabelLeft(musicButton, 24);
        var icon = UiKit.Image(musicButton.Object, "MusicIcon", new Vector2(1, 0.5f), new Vector2(-44, 0), new Vector2(56, 56), Color.White);
        music.DisplayOnOff = icon;
        music.AudioOn = rt.Pictures.Get(MenuArt.MusicOn);
        music.AudioOff = rt.Pictures.Get(MenuArt.MusicOff);

        var fps = rt.CreateObject("SetFps").Add<SetFps>();
        var (slider, value) = SliderRow(box, "FrameRate", "Frame rate", x, 3, () => fps.Nudge(false), () => fps.Nudge(true));
        fps.s = slider;
        fps.CurrentFpsDisplay = value;
        slider.OnChanged = _ => fps.SetCurrentFps();
        admin.FpsSet = fps;

        ActionRow(box, "GuidedRun", "Guided run next game", x, 4, admin.ShowTut);
        ActionRow(box, "ResetShop", "Reset the shop…", x, 6, admin.ConfirmDeleteShop, Palette.BloodDark);
        ActionRow(box, "WipeAll", "Wipe all data…", x, 7, admin.ConfirmDeleteAll, Palette.BloodDark);
        return fps;
    }

    /// <summary>The sticks' switch, the right half of the game column's music row.</summary>
    static UiText SticksToggle(SceneObject box, SettingsPanel s)
    {
        const float x = -600, half = (540 - 16) / 2f;
        var b = UiKit.Button(box, "SticksToggle", "", UiKit.Center, new Vector2(x + (half + 16) / 2, RowY(2)), new Vector2(half, RowHeight), s.ToggleSticks, Palette.ButtonMuted, 30);
        return LabelLeft(b, 20);
    }

    static void AddColumnButtons(SceneObject box, TutorialHandler tutorial, versionCheck notes)
    {
        const float x = -600;
        var w = (540 - 16) / 2f;
        UiKit.Button(box, "TutorialPages", "How to play", UiKit.Center, new Vector2(x - (w + 16) / 2, RowY(5)), new Vector2(w, RowHeight), tutorial.OpenTutorial, Palette.ButtonMuted, 32);
        UiKit.Button(box, "PatchNotes", "Patch notes", UiKit.Center, new Vector2(x + (w + 16) / 2, RowY(5)), new Vector2(w, RowHeight), notes.OpenNotes, Palette.ButtonMuted, 32);
    }

    static SettingsPanel BuildScreenColumn(Runtime rt, SceneObject box, SetFps fps)
    {
        const float x = 0;
        Heading(box, "SOUND AND SCREEN", x);
        var s = box.Add<SettingsPanel>();
        s.Fps = fps;
        (s.Master, s.MasterValue) = SliderRow(box, "MasterVolume", "Volume", x, 0, () => s.Nudge(s.Master, false), () => s.Nudge(s.Master, true));
        s.Master.OnChanged = s.SetMaster;
        (s.Music, s.MusicValue) = SliderRow(box, "MusicVolume", "Music", x, 1, () => s.Nudge(s.Music, false), () => s.Nudge(s.Music, true));
        s.Music.OnChanged = s.SetMusic;
        (s.Effects, s.EffectsValue) = SliderRow(box, "EffectsVolume", "Effects", x, 2, () => s.Nudge(s.Effects, false), () => s.Nudge(s.Effects, true));
        s.Effects.OnChanged = s.SetEffects;
        (s.Shake, s.ShakeValue) = SliderRow(box, "ShakeStrength", "Shake", x, 3, () => s.Nudge(s.Shake, false), () => s.Nudge(s.Shake, true));
        s.Shake.OnChanged = s.SetShake;
        s.WindowLabel = ToggleRow(box, "WindowMode", x, 4, s.ToggleWindow);
        s.VSyncLabel = ToggleRow(box, "VSync", x, 5, s.ToggleVSync);
        s.FocusPauseLabel = ToggleRow(box, "FocusPause", x, 6, s.ToggleFocusPause);
        s.MultisamplingLabel = ToggleRow(box, "Multisampling", x, 7, s.CycleMultisampling);
        return s;
    }

    static KeyRebinder BuildKeysColumn(Runtime rt, SceneObject box, MsgPrompter prompter)
    {
        const float x = 600;
        Heading(box, "KEYS", x);
        var r = box.Add<KeyRebinder>();
        r.MsgPrompt = prompter;
        // A row per key, and one per mouse button of the actions the mouse serves, from under the
        // heading; the hint below them, with room for two lines (a refused mouse button takes two
        // in a small window), then the reset.
        var slots = KeyBindings.Slots;
        var labels = new UiText?[slots.Length];
        const float gap = 37, height = 34, first = 274, hintHeight = 74, spacing = 2;
        for (var i = 0; i < slots.Length; i++)
        {
            var slot = slots[i];
            var y = first - i * gap;
            var name = UiKit.Text(box, "KeyAction", KeyBindings.Label(slot), UiKit.Center, new Vector2(x - 130, y), new Vector2(300, height), 26, Palette.Bone, TextAlign.Left);
            name.Shadow = false;
            var b = UiKit.Button(box, (slot.Mouse ? "Mouse" : "Key") + slot.Action, "", UiKit.Center, new Vector2(x + 165, y), new Vector2(230, height), () => r.Begin(slot), Palette.ButtonMuted, 26);
            labels[i] = b.Object.Transform.Children[0].Object.Get<UiText>();
        }
        r.KeyLabels = labels;
        var hintTop = first - (slots.Length - 1) * gap - height / 2f - spacing;
        r.Hint = UiKit.Text(box, "KeyHint", "", UiKit.Center, new Vector2(x, hintTop - hintHeight / 2f), new Vector2(540, hintHeight), 24, Palette.Ash);
        r.Hint.Wrap = true;
        r.Hint.VAlign = VerticalAlign.Top;
        UiKit.Button(box, "ResetKeys", "Reset keys", UiKit.Center, new Vector2(x, hintTop - hintHeight - spacing - RowHeight / 2f), new Vector2(540, RowHeight),
            r.ResetKeys, Palette.ButtonMuted, 32);
        return r;
    }

    // ---------------------------------------------------------------- rows

    static void Heading(SceneObject box, string text, float x)
        => UiKit.Text(box, "Heading", text, UiKit.Center, new Vector2(x, 320), new Vector2(540, 46), 34, Palette.Gold);

    /// <summary>A full-width button whose label the controller writes ("Show Blood: On").</summary>
    static UiText ToggleRow(SceneObject box, string name, float x, int row, Action onClick)
    {
        var b = UiKit.Button(box, name, "", UiKit.Center, new Vector2(x, RowY(row)), new Vector2(540, RowHeight), onClick, Palette.ButtonMuted, 34);
        return LabelLeft(b, 24);
    }

    /// <summary>A button's label set from its left edge, <paramref name="inset"/> in from both sides, as tall as the button.</summary>
    static UiText LabelLeft(Button b, float inset)
    {
        var label = b.Object.Transform.Children[0].Object.Get<UiText>()!;
        label.Align = TextAlign.Left;
        var r = label.Object.Get<UiRect>()!.Stretch();
        r.Size = new Vector2(-2 * inset, 0);
        return label;
    }

    static void ActionRow(SceneObject box, string name, string text, float x, int row, Action onClick, Color? color = null)
    {
        var b = UiKit.Button(box, name, text, UiKit.Center, new Vector2(x, RowY(row)), new Vector2(540, RowHeight), onClick, color ?? Palette.ButtonMuted, 34);
        LabelLeft(b, 24);
    }

    /// <summary>A caption, − and + buttons round a slider, and the value; returns the slider and the value's text.
    /// Positions along the row are left edges (the pieces hang from the row's left middle).</summary>
    static (Slider, UiText) SliderRow(SceneObject box, string name, string caption, float x, int row, Action down, Action up)
    {
        var y = RowY(row);
        var bg = UiKit.Image(box, name, UiKit.Center, new Vector2(x, y), new Vector2(540, RowHeight), Palette.ButtonMuted.WithAlpha(0.5f), corner: 18);
        // The caption has room for its words at the smallest letters a small window draws.
        var c = UiKit.Text(bg.Object, "Caption", caption, new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(166, 50), 30, Palette.Bone, TextAlign.Left);
        c.Object.Get<UiRect>()!.Pivot = new Vector2(0, 0.5f);
        UiKit.Button(bg.Object, "Down", "-", new Vector2(0, 0.5f), new Vector2(186, 0), new Vector2(50, 50), down, Palette.ButtonMuted, 40);
        var sliderObj = UiKit.Node(bg.Object, "Slider", new Vector2(0, 0.5f), new Vector2(246, 0), new Vector2(96, 40));
        var slider = sliderObj.Add<Slider>();
        slider.FillColor = Palette.Blood;
        UiKit.Button(bg.Object, "Up", "+", new Vector2(0, 0.5f), new Vector2(352, 0), new Vector2(50, 50), up, Palette.ButtonMuted, 40);
        var value = UiKit.Text(bg.Object, "Value", "", new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(124, 50), 26, Palette.Ash, TextAlign.Right);
        value.Object.Get<UiRect>()!.Pivot = new Vector2(1, 0.5f);
        value.Shadow = false;
        return (slider, value);
    }

    /// <summary>How far a screen's box sits above the middle: the message line along the bottom keeps its room.</summary>
    public const float ModalRise = 66;

    /// <summary>A screen of its own: a canvas at that order, a shade over everything under it that
    /// catches the pointer, and a box in the middle. Returns the shade (show and hide it) and the box.</summary>
    public static (SceneObject Shade, SceneObject Box) Modal(Runtime rt, string name, int sortOrder, Vector2 size, float shade = 0.7f)
    {
        var canvas = UiKit.Canvas(rt, name + "Canvas", sortOrder);
        var dim = UiKit.Image(canvas, name, UiKit.Center, Vector2.Zero, Vector2.Zero, Color.Black.WithAlpha(shade));
        dim.Object.Get<UiRect>()!.Stretch();
        dim.BlocksPointer = true;
        // Centred in the room over the message line, which shows over every screen.
        var box = UiKit.Image(dim.Object, "Box", UiKit.Center, new Vector2(0, ModalRise), size, Opaque, corner: 28);
        box.BlocksPointer = true;
        return (dim.Object, box.Object);
    }

    /// <summary>A confirm box on a canvas over the settings screen; its way back is "cancel".</summary>
    static SceneObject Confirm(Runtime rt, string name, string title, string text, string yes, Action onYes, Action onNo)
    {
        var (shade, box) = Modal(rt, name, 35, new Vector2(1100, 520));
        UiKit.Text(box, "Title", title, UiKit.Top, new Vector2(0, -70), new Vector2(1000, 80), 60, Palette.Blood);
        UiKit.Text(box, "Text", text, UiKit.Center, new Vector2(0, 20), new Vector2(960, 200), 32, Palette.Bone).Wrap = true;
        var no = UiKit.Button(box, "Cancel", "CANCEL", UiKit.Bottom, new Vector2(-200, 80), new Vector2(320, 96), onNo, Palette.ButtonMuted, 42);
        UiKit.Button(box, "Yes", yes, UiKit.Bottom, new Vector2(200, 80), new Vector2(320, 96), onYes, Palette.Button, 42);
        var screen = shade.Add<FocusScreen>();
        screen.Back = onNo;
        screen.First = no; // the safe answer is the one Enter gives
        shade.Visible = false;
        return shade;
    }

    /// <summary>The one-time starter pack at the menu's top left, under the read-outs and the player's name.</summary>
    static SceneObject StarterPackOffer(SceneObject ui, AdminKey admin)
    {
        var box = UiKit.Image(ui, "StarterPack", UiKit.TopLeft, new Vector2(40, -185), new Vector2(410, 270), Palette.PanelDark, corner: 24);
        box.Object.Get<UiRect>()!.Pivot = new Vector2(0, 1);
        UiKit.Text(box.Object, "Title", "STARTER PACK", UiKit.Top, new Vector2(0, -16), new Vector2(390, 52), 42, Palette.Gold);
        var contents = UiKit.Text(box.Object, "Contents", "31 gadgets, 100 gold, 5 diamonds and 10,000 coins. Free, once.", UiKit.Top, new Vector2(0, -72), new Vector2(380, 116), 26, Palette.Bone);
        contents.Wrap = true;
        contents.VAlign = VerticalAlign.Top;
        UiKit.Button(box.Object, "Claim", "CLAIM", UiKit.Bottom, new Vector2(0, 16), new Vector2(240, 58), admin.StarterPackF, fontSize: 38);
        return box.Object;
    }

    /// <summary>Developers' tools, reachable only in the developer mode the host was started in: F9 grants money.</summary>
    static void DeveloperKeys(Runtime rt, AdminKey admin)
    {
        if (!rt.Host.DeveloperMode) return;
        rt.CreateObject("DeveloperKeys").Add<DeveloperKeys>().Admin = admin;
    }
}
