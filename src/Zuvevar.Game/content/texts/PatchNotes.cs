using System.Globalization;
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The patch notes: what is new in this build, in a scrolling panel that shows once after an
/// update, and the easter egg waiting past the end of the notes.
/// </summary>
public static class PatchNotes
{
    public sealed record Parts(versionCheck Check, EasterEgg Egg, SceneObject Panel, ScrollPanel Scroll, UiRect Content);

    /// <summary>The notes, newest first, one paragraph per line.</summary>
    static readonly string[] Notes =
    [
        "• A download for Linux, Windows and macOS: unpack and play. A crash leaves a report in the data folder; nothing is sent anywhere.",
        "• Settings: frame-time read-out, blood, music, frame rate from 30 to 240 (or unlimited with vsync), volumes, screen shake, window mode, vsync and pausing when you look away.",
        "• Every key can be changed; a key that already does something is refused. Reset keys puts them back.",
        "• How to play: nine pages on moving, aiming, guns, the melee weapon, gadgets, special zombies, crates and perks, the shop.",
        "• A guided first run walks a new survivor through their first wave. Skip it any time from the pause screen.",
        "• A starter pack for new survivors.",
        "• The shop reset and a full wipe both ask first.",
        "• The leaderboard: choose your name, see the top 50.",
        "• Keep scrolling. There is nothing down here. Honestly.",
    ];

    /// <summary>How far the notes must be scrolled before the egg falls, in canvas units.</summary>
    const float EggThreshold = 845f;
    /// <summary>The page holds the notes, then room for the egg below the last of them.</summary>
    const float ContentHeight = 1645f;
    /// <summary>From one note's top to the next, in canvas units.</summary>
    const float NoteSpacing = 145f;

    public static Parts Build(Runtime rt, MsgPrompter prompter, SceneObject starterPack)
    {
        var (shade, box) = SettingsMenu.Modal(rt, "PatchNotes", 42, new Vector2(1300, 900));
        var title = UiKit.Text(box, "Title", "", UiKit.Top, new Vector2(0, -60), new Vector2(1200, 80), 60, Palette.Blood);

        // The window onto the notes, and the tall page inside it.
        var view = UiKit.Image(box, "View", UiKit.Center, new Vector2(-40, 0), new Vector2(1080, 600), Palette.Night.WithAlpha(0.6f), corner: 16);
        var scroll = view.Object.Add<ScrollPanel>();
        var pageObj = UiKit.Node(view.Object, "Content", UiKit.Top, Vector2.Zero, new Vector2(1040, ContentHeight));
        var page = pageObj.Get<UiRect>()!;
        page.Pivot = new Vector2(0.5f, 1f);
        scroll.Content = page;
        var y = -30f;
        foreach (var note in Notes)
        {
            var t = UiKit.Text(pageObj, "Note", note, UiKit.Top, new Vector2(0, y), new Vector2(980, 130), 34, Palette.Bone, TextAlign.Left);
            t.Object.Get<UiRect>()!.Pivot = new Vector2(0.5f, 1f);
            t.Wrap = true;
            t.VAlign = VerticalAlign.Top;
            y -= NoteSpacing;
        }

        // The egg, far down the page; once found its holder is gone for good.
        var holder = UiKit.Node(pageObj, "EggHolder", UiKit.Bottom, new Vector2(0, 200), new Vector2(200, 240));
        var egg = UiKit.Image(holder, "Egg", UiKit.Center, Vector2.Zero, new Vector2(120, 150), Color.White, rt.Pictures.Get(MenuArt.Egg));
        var eggRect = egg.Object.Get<UiRect>()!;
        var anim = egg.Object.Add<Animator>();
        anim.AddState(new AnimationState("eggfall", 1.2f, false, (o, t) =>
        {
            // A wobble, then a drop out of sight.
            var drop = t < 0.4f ? 0f : (t - 0.4f) / 0.6f;
            eggRect.AnchoredPosition = new Vector2(0, -drop * drop * 700f);
            o.Transform.LocalRotation = MathF.Sin(t * 30f) * 12f * (1f - drop) + drop * 200f;
        }));

        // On an object of its own: a fall that has started ends in the reward even if the notes are closed.
        var eggs = rt.CreateObject("EasterEgg").Add<EasterEgg>();
        eggs.content = page;
        eggs.threshold = EggThreshold;
        eggs.eggp = holder;
        eggs.egg = egg.Object;
        eggs.anim = anim;
        eggs.prompt = prompter;

        // Scroll buttons for the keyboard and the gamepad; the wheel and dragging scroll too.
        UiKit.Button(box, "ScrollUp", "UP", UiKit.Center, new Vector2(580, 200), new Vector2(110, 90), () => scroll.Offset -= 150f, Palette.ButtonMuted, 34);
        UiKit.Button(box, "ScrollDown", "DOWN", UiKit.Center, new Vector2(580, -200), new Vector2(110, 90), () => scroll.Offset += 150f, Palette.ButtonMuted, 30);

        var check = rt.CreateObject("VersionCheck").Add<versionCheck>();
        var close = UiKit.Button(box, "Close", "GOT IT", UiKit.Bottom, new Vector2(0, 60), new Vector2(320, 90), check.CloseNotes, fontSize: 42);
        var screen = shade.Add<FocusScreen>();
        screen.Back = check.CloseNotes;
        screen.First = close;

        check.Version = float.Parse(GameInfo.Version, CultureInfo.InvariantCulture);
        check.PatchNotes = shade;
        check.StarterPack = starterPack;
        check.v = title;
        return new Parts(check, eggs, shade, scroll, page);
    }
}
