/*
 * Holds the tutorial's content as a table and turns it into a modal panel that starts hidden.
 * Build resolves each row into a text, a picture and an optional glow, in arrays that share one
 * index, and gives them to a TutorialHandler, which the Back, Next and Close buttons call. A
 * TutorialTitle on the panel reads the handler's index each frame and rewrites the title, count
 * and Next label when it changes. Key names are baked into the texts as they are made, so after a
 * rebinding Texts must run again and its result must reach the handler.
 */
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The tutorial pages: one row per page (its title, its text, the picture from the game's own art,
/// and whether the picture pulses), then the panel that shows them. Texts name the player's own
/// keys, so a rebinding shows here too; the gamepad's buttons stand beside them.
/// </summary>
public static class TutorialPages
{
    public sealed record Parts(TutorialHandler Handler, SceneObject Panel, Button Next, Button Back, Button Close);

    /// <summary>A page: its picture (with a stand-in while that art is not in the game) and whether it glows.</summary>
    readonly record struct Page(string Title, Func<KeyBindings, string> Text, string Picture, string Fallback, bool Highlight);

    /// <summary>
    /// Looks the key up at the moment of the call, so the returned name does not follow later
    /// changes to the bindings.
    /// </summary>
    static string K(KeyBindings k, KeyAction a) => KeyBindings.KeyName(k[a]);
    static string M(KeyBindings k, KeyAction a) => KeyBindings.MouseWords(k.Mouse(a));

    /// <summary>
    /// Row order is page order, and the row index ties text, picture, glow and title together.
    /// Array sizes and the page count follow the table's length, so a new row needs no other change
    /// here. Text is a function because this table is built once, before any bindings are at hand;
    /// rows that name no keys ignore the argument.
    /// </summary>
    static readonly Page[] Pages =
    [
        new("Move", k => $"Walk with {K(k, KeyAction.MoveUp)} {K(k, KeyAction.MoveLeft)} {K(k, KeyAction.MoveDown)} {K(k, KeyAction.MoveRight)} or the arrow keys, "
            + "or the gamepad's left stick; the on-screen stick on the left works with the mouse. You face where you walk until you aim.",
            CharacterArt.PlayerBody, CharacterArt.PlayerBody, true),
        new("Aim and fire", k => $"Hold {M(k, KeyAction.Fire)}: you aim at the cursor, and once the aim is full the gun fires. "
            + $"{K(k, KeyAction.Fire)} fires where you face. On a gamepad the right stick aims and fires, the right trigger fires ahead. "
            + "The on-screen stick on the right does the same.",
            GunArt.Pistol, GunArt.Pistol, true),
        new("Guns and reloading", k => "Guns lie around the arena: walk over one to pick it up. It reloads by itself while it has spare clips "
            + $"and is thrown away once empty. {K(k, KeyAction.Drop)}, the DROP button or the gamepad's East button (B) drops it.",
            GunArt.Shotgun, GunArt.Shotgun, false),
        new("The melee weapon", _ => "With no gun in hand you swing your melee weapon: aim as you would to fire. It is always with you and never runs dry, "
            + "but the biggest zombies shrug it off unless a perk powers it up.",
            "melee-bat", CharacterArt.PlayerHands, false),
        new("Gadgets", k => $"Grenades, claymores, rockets and shields come from your gadget stock. {K(k, KeyAction.GadgetUse)}, {M(k, KeyAction.GadgetUse)} "
            + $"or the right shoulder uses one; {K(k, KeyAction.GadgetSwitch)}, the mouse wheel or the left shoulder picks the next kind. Each needs a moment before the next.",
            "icon-grenade", GunArt.Flame, true),
        new("Special zombies", _ => "Giants charge, speedy ones sprint, jumpers leap at you, exploding ones burst, and slime droppers leave puddles that slow you down. "
            + "They come on their own schedules: learn their shapes.",
            CharacterArt.GiantBody, CharacterArt.GiantBody, false),
        new("Crates and perks", _ => "A loot crate may drop between waves. Open it for one perk that lasts until the next wave ends: harder bashes, "
            + "stopping force, a sharper eye, armour, a chaingun or incendiary bullets.",
            "loot-crate", HudArt.Skull, false),
        new("Shop and upgrades", _ => "Damage dealt is your score, and the score becomes coins. Spend coins and gold in the shop on melee weapons, gear, "
            + "terrains, gadgets and guns; diamonds upgrade what you own.",
            "shop-coin", HudArt.Coin, false),
        new("Between waves", k => $"{K(k, KeyAction.Pause)} or the gamepad's Start pauses. In the intermission a card shows what comes next; {K(k, KeyAction.StartWave)} starts the wave at once "
            + $"and {K(k, KeyAction.AddTime)} adds five seconds to the countdown. Every key can be changed in Settings. Good luck out there.",
            HudArt.Tombstone, HudArt.Tombstone, false),
    ];

    /// <summary>The pages' texts for these keys.</summary>
    public static string[] Texts(KeyBindings keys)
    {
        var texts = new string[Pages.Length];
        for (var i = 0; i < Pages.Length; i++) texts[i] = Pages[i].Text(keys);
        return texts;
    }

    public static Parts Build(Runtime rt, KeyBindings keys)
    {
        // Made before the buttons because their callbacks capture it. It sits on an object of its
        // own, not under the shade that is hidden at the end.
        var handler = rt.CreateObject("TutorialHandler").Add<TutorialHandler>();
        var (shade, box) = SettingsMenu.Modal(rt, "Tutorial", 45, new Vector2(1500, 860));
        var title = UiKit.Text(box, "Title", "", UiKit.Top, new Vector2(0, -60), new Vector2(1300, 80), 60, Palette.Blood);
        var count = UiKit.Text(box, "PageCount", "", UiKit.TopRight, new Vector2(-50, -40), new Vector2(200, 50), 32, Palette.Ash, TextAlign.Right);
        // With the pivot in the top right corner, the offset (-50, -40) places that corner, and
        // the 200 units of width extend left into the box.
        count.Object.Get<UiRect>()!.Pivot = new Vector2(1, 1);

        var frame = UiKit.Image(box, "PictureFrame", UiKit.Center, new Vector2(-380, 20), new Vector2(520, 520), Palette.Night, rt.Pictures.Get(Art.Ground), corner: 24);
        frame.Tint = new Color(0.45f, 0.5f, 0.45f);
        var glowImg = UiKit.Image(frame.Object, "Highlight", UiKit.Center, Vector2.Zero, new Vector2(500, 500), Color.White, rt.Pictures.Get(MenuArt.Glow));
        // One glow serves every highlighted page. It starts invisible and lets the pointer
        // through. At 500 units against the picture's 380, it reaches 60 units past the picture
        // area on each side.
        var glow = glowImg.Object.Add<OpacityGroup>();
        glow.Alpha = 0;
        glow.BlocksPointer = false;
        var shot = UiKit.Image(frame.Object, "Screenshot", UiKit.Center, Vector2.Zero, new Vector2(380, 380), Color.White);
        shot.PreserveAspect = true;
        var text = UiKit.Text(box, "TextBox", "", UiKit.Center, new Vector2(300, 20), new Vector2(760, 520), 38, Palette.Bone, TextAlign.Left);
        text.Wrap = true;
        text.VAlign = VerticalAlign.Top;

        var back = UiKit.Button(box, "Back", "BACK", UiKit.Bottom, new Vector2(-380, 70), new Vector2(300, 90), () => handler.SwitchPage(false), Palette.ButtonMuted, 40);
        var close = UiKit.Button(box, "Close", "CLOSE", UiKit.Bottom, new Vector2(0, 70), new Vector2(300, 90), handler.EndTutorial, Palette.ButtonMuted, 40);
        var next = UiKit.Button(box, "Next", "NEXT", UiKit.Bottom, new Vector2(380, 70), new Vector2(300, 90), () => handler.SwitchPage(true), fontSize: 40);

        var texts = Texts(keys);
        var pictures = new Picture?[Pages.Length];
        var highlights = new OpacityGroup?[Pages.Length];
        for (var i = 0; i < Pages.Length; i++)
        {
            // Art missing under the first name falls back to the second, which is fetched without
            // a test and so has to exist. Rows that name the same picture twice have no other to
            // fall back on.
            pictures[i] = rt.Pictures.TryGet(Pages[i].Picture, out var pic) ? pic : rt.Pictures.Get(Pages[i].Fallback);
            // Null marks a page without a glow. Rows 0, 1 and 4 all get the same OpacityGroup, so
            // changing its alpha for one page changes it for the others.
            highlights[i] = Pages[i].Highlight ? glow : null;
        }
        // The arrays must line up index by index, so they are checked together before the handler
        // receives any of them.
        TutorialHandler.CheckPages(texts, pictures, highlights);
        handler.Tutorial = shade;
        handler.Left = back.Object;
        handler.TextBox = text;
        handler.PanelText = texts;
        handler.Screenshot = shot;
        handler.SelectedSprite = pictures;
        handler.Highlight = highlights;

        // The title and page count follow the page the handler shows.
        var follow = shade.Add<TutorialTitle>();
        follow.Handler = handler;
        follow.Title = title;
        follow.Count = count;
        follow.Next = next;
        // Invariant casing gives the same capitals on every machine; under a Turkish culture the
        // "i" in "Aim and fire" would become a dotted capital.
        follow.Titles = Array.ConvertAll(Pages, p => p.Title.ToUpperInvariant());

        var screen = shade.Add<FocusScreen>();
        // Backing out ends the tutorial through the same call as the Close button.
        screen.Back = handler.EndTutorial;
        screen.First = next;
        shade.Visible = false;
        return new Parts(handler, shade, next, back, close);
    }
}

/// <summary>The tutorial panel's title, page count and the next button's label ("DONE" on the last page).</summary>
public sealed class TutorialTitle : Behaviour
{
    public TutorialHandler? Handler;
    public UiText? Title, Count;
    public Button? Next;
    public string[] Titles = [];
    /// <summary>
    /// Index last written to the labels. No page is -1, so page 0 counts as a change on the first
    /// frame and gets its labels.
    /// </summary>
    int shown = -1;

    protected override void OnFrame()
    {
        if (Handler == null) return;
        var p = Handler.p;
        // Labels are written only on a change of page. An index past the last text is ignored and
        // leaves shown alone: with nine pages, index 9 keeps "9 / 9" on screen.
        if (p == shown || p >= Handler.PanelText.Length) return;
        shown = p;
        if (Title != null && p < Titles.Length) Title.Text = Titles[p];
        // The index counts from zero and the display from one, so index 0 of nine pages reads "1 /
        // 9".
        if (Count != null) Count.Text = NumberText.Int(p + 1) + " / " + NumberText.Int(Handler.PanelText.Length);
        // The label is looked for on the button's first child, so that child must stay first; if
        // it holds no UiText, the step is skipped. Only the wording changes on the last page
        // (index 8 of nine): the click still calls SwitchPage(true), and the handler decides what
        // follows.
        if (Next?.Object.Transform.Children[0].Object.Get<UiText>() is { } label)
            label.Text = p == Handler.PanelText.Length - 1 ? "DONE" : "NEXT";
    }
}
