using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The guided first run's slides on the left of the game screen: one row per task, each with its
/// title, how to do it with the player's keys and the gamepad, and a bar that fills once done;
/// the glows that mark what a task is about; the HUD read-outs kept back until the end; and the
/// skip buttons on the first slide and on the pause screen.
/// </summary>
public static class GuidedRun
{
    public sealed record Parts(Director Director, SceneObject Panel, UiRect Content, Button Skip, Button PauseSkip);

    /// <summary>A slide: what to do, and how, with the player's keys (short: the line keeps its size in a small window).</summary>
    readonly record struct Slide(string Title, Func<KeyBindings, string> How);

    static string K(KeyBindings k, KeyAction a) => KeyBindings.KeyName(k[a]);
    static string M(KeyBindings k, KeyAction a) => KeyBindings.MouseName(k.Mouse(a)).ToLowerInvariant();

    static readonly Slide[] Slides =
    [
        new("Move", k => $"{K(k, KeyAction.MoveUp)}{K(k, KeyAction.MoveLeft)}{K(k, KeyAction.MoveDown)}{K(k, KeyAction.MoveRight)}, arrows or the left stick"),
        new("Pick up a gun", _ => "Walk over a gun lying around"),
        new("Kill a zombie", k => $"{M(k, KeyAction.Fire)} on it, {K(k, KeyAction.Fire)}, right stick"),
        new("Switch gadget", k => $"{K(k, KeyAction.GadgetSwitch)}, wheel, NEXT or left shoulder"),
        new("Use a gadget", k => $"{K(k, KeyAction.GadgetUse)}, {M(k, KeyAction.GadgetUse)} or right shoulder"),
        new("Drop the gun", k => $"{K(k, KeyAction.Drop)}, DROP or the East button"),
        new("Melee kill", _ => "No gun: swing at one up close"),
        new("Survive the wave", _ => "Last until the intermission"),
    ];

    /// <summary>Each slide's room in the list and its own height.</summary>
    const float SlideSpacing = 160f, SlideHeight = 150f;
    /// <summary>Whole slides in view (the current one and the next): the view is cut to fit them, never a slide in half.</summary>
    public const int SlidesShown = 2;
    /// <summary>Height of the list's view: whole slides and the gaps between them.</summary>
    public const float ViewHeight = SlidesShown * SlideSpacing - (SlideSpacing - SlideHeight);
    /// <summary>The HUD read-outs kept back while the guide runs, so the slides have the player's eye.</summary>
    static readonly string[] KeptBack = ["ScoreCaption", "Score", "BestCaption", "HighScore", "Level", "XpTrack", "TargetXp", "GemBonus"];

    public static Parts Build(Runtime rt, GameScene.Parts parts, PauseMenu pause)
    {
        var keys = KeyBindings.Load(rt.Prefs);
        var director = rt.CreateObject("Director").Add<Director>();
        director.PMain = parts.Player;
        director.MW = parts.Melee;
        director.ZM = parts.Director;
        director.Spacing = SlideSpacing;

        // The panel fills its place at the left, below the read-outs.
        var panel = UiKit.Image(parts.Places.Guide, "GuidePanel", UiKit.Center, Vector2.Zero, Vector2.Zero, Palette.PanelDark, corner: 24);
        var panelRect = panel.Object.Get<UiRect>()!.Stretch();
        UiKit.Text(panel.Object, "GuideTitle", "FIRST RUN", UiKit.Top, new Vector2(0, -10), new Vector2(480, 46), 38, Palette.Gold);
        var view = UiKit.Node(panel.Object, "GuideView", UiKit.Top, new Vector2(0, -62), new Vector2(500, ViewHeight));
        var scroll = view.Add<ScrollPanel>();
        scroll.WheelSpeed = 0f; // the list scrolls itself; the wheel switches gadgets
        var content = UiKit.Node(view, "GuideContent", UiKit.Top, Vector2.Zero, new Vector2(500, SlideSpacing * Slides.Length));
        var contentRect = content.Get<UiRect>()!;
        scroll.Content = contentRect;

        var bars = new UiImage?[Slides.Length];
        Button? skip = null;
        for (var i = 0; i < Slides.Length; i++)
        {
            var row = UiKit.Image(content, "Slide", UiKit.Top, new Vector2(0, -i * SlideSpacing), new Vector2(490, SlideHeight), Palette.ButtonMuted.WithAlpha(0.7f), corner: 18);
            var badge = UiKit.Image(row.Object, "Number", new Vector2(0, 1), new Vector2(12, -12), new Vector2(52, 52), Palette.Blood, corner: 26);
            var n = UiKit.Text(badge.Object, "N", NumberText.Int(i + 1), UiKit.Center, Vector2.Zero, Vector2.Zero, 32, Palette.Bone);
            n.Object.Get<UiRect>()!.Stretch();
            // The first slide's title leaves room for its skip button.
            var titleWidth = i == 0 ? 290 : 400;
            UiKit.Text(row.Object, "SlideTitle", Slides[i].Title.ToUpperInvariant(), new Vector2(0, 1), new Vector2(76, -12), new Vector2(titleWidth, 44), 36, Palette.Bone, TextAlign.Left);
            var how = UiKit.Text(row.Object, "SlideHow", Slides[i].How(keys), new Vector2(0, 1), new Vector2(76, -56), new Vector2(402, 76), 22, Palette.Ash, TextAlign.Left);
            how.Wrap = true;
            how.VAlign = VerticalAlign.Top;
            var track = UiKit.Image(row.Object, "BarTrack", UiKit.Bottom, new Vector2(0, 6), new Vector2(460, 10), Color.FromHex("#20302A"), corner: 5);
            var bar = UiKit.Image(track.Object, "Bar", UiKit.Center, Vector2.Zero, Vector2.Zero, Palette.Toxic, corner: 5);
            bar.Object.Get<UiRect>()!.Stretch();
            bar.Fill = FillMode.Horizontal;
            bar.FillAmount = 0f;
            bars[i] = bar;
            if (i == 0) skip = UiKit.Button(row.Object, "SkipGuide", "SKIP", new Vector2(1, 1), new Vector2(-12, -10), new Vector2(100, 42), director.Skip, Palette.ButtonMuted, 26);
        }

        // The closing: the panel slides off to the left while the read-outs fade back in.
        var slide = panel.Object.Add<Animator>();
        director.CloseAnimTime = 1f;
        slide.AddState(new AnimationState("close", director.CloseAnimTime, false, (_, t) =>
            panelRect.AnchoredPosition = new Vector2(-700f * t * t, 0f)));
        director.CloseAnims = [slide];

        director.Graphic = bars;
        director.Content = contentRect;
        director.Highlights = Highlights(rt, parts);
        director.HighlightAlternate = new Sprite?[Slides.Length];
        director.HiddenObjects = Array.ConvertAll(KeptBack, name => KeepBack(rt, name));

        var pauseSkip = UiKit.Button(pause.pauseMenuUI!, "SkipGuideFromPause", "SKIP THE GUIDE", UiKit.Center, new Vector2(0, -330), new Vector2(520, 90), () =>
        {
            director.Skip();
        }, Palette.ButtonMuted, 34);
        director.MainObjs = [panel.Object, pauseSkip.Object];
        return new Parts(director, panel.Object, contentRect, skip!, pauseSkip);
    }

    /// <summary>A read-out the guide hides, given an opacity of its own to fade back in with.</summary>
    static SceneObject? KeepBack(Runtime rt, string name)
    {
        var o = rt.FindByName(name);
        if (o == null) return null;
        var g = o.Get<OpacityGroup>() ?? o.Add<OpacityGroup>();
        g.BlocksPointer = false;
        return o;
    }

    /// <summary>Per slide, a glow over the HUD element the task is about: the move stick, the gadget buttons, the drop button.</summary>
    static OpacityGroup?[] Highlights(Runtime rt, GameScene.Parts parts)
    {
        var glows = new OpacityGroup?[Slides.Length];
        glows[0] = Glow(rt, parts.MoveStick.Object, 1.25f);
        glows[3] = Glow(rt, rt.FindByName("GadgetSwitch"), 1.6f);
        glows[4] = Glow(rt, rt.FindByName("GadgetIcon"), 1.3f);
        glows[5] = Glow(rt, rt.FindByName("DropButton"), 1.6f);
        return glows;
    }

    static OpacityGroup? Glow(Runtime rt, SceneObject? over, float scale)
    {
        if (over?.Get<UiRect>() is not { } r) return null;
        var size = r.UnscaledSize;
        var side = MathF.Max(size.X, size.Y) * scale;
        var img = UiKit.Image(over, "GuideGlow", UiKit.Center, Vector2.Zero, new Vector2(side, side), Color.White, rt.Pictures.Get(MenuArt.Glow));
        var g = img.Object.Add<OpacityGroup>();
        g.Alpha = 0f;
        g.BlocksPointer = false;
        g.Interactable = false;
        return g;
    }
}
