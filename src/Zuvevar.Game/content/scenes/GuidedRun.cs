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

    const float SlideSpacing = 150f, SlideHeight = 132f;
    /// <summary>Whole slides in view (the current one and the next): the view is cut to fit them, never a slide in half.</summary>
    public const int SlidesShown = 2;
    /// <summary>Height of the list's view: whole slides and the gaps between them.</summary>
    public const float ViewHeight = SlidesShown * SlideSpacing - (SlideSpacing - SlideHeight);
    const float PanelTop = 270f, ViewTop = 70f, PanelFoot = 18f;
    /// <summary>The HUD read-outs kept back while the guide runs, so the slides have the player's eye.</summary>
    static readonly string[] KeptBack = ["Score", "HighScore", "Level", "XpTrack", "TargetXp", "GemBonus"];

    public static Parts Build(Runtime rt, GameScene.Parts parts, SceneObject hud, PauseMenu pause)
    {
        var keys = KeyBindings.Load(rt.Prefs);
        var director = rt.CreateObject("Director").Add<Director>();
        director.PMain = parts.Player;
        director.MW = parts.Melee;
        director.ZM = parts.Director;
        director.Spacing = SlideSpacing;

        // Its top under the wave line, its foot above the move stick's corner.
        var panel = UiKit.Image(hud, "GuidePanel", new Vector2(0, 0.5f), new Vector2(30, PanelTop), new Vector2(600, ViewTop + ViewHeight + PanelFoot), Palette.PanelDark, corner: 24);
        var panelRect = panel.Object.Get<UiRect>()!;
        panelRect.Pivot = new Vector2(0, 1f);
        UiKit.Text(panel.Object, "GuideTitle", "FIRST RUN", UiKit.Top, new Vector2(0, -34), new Vector2(560, 50), 38, Palette.Gold);
        var view = UiKit.Node(panel.Object, "GuideView", UiKit.Top, new Vector2(0, -ViewTop), new Vector2(560, ViewHeight));
        view.Get<UiRect>()!.Pivot = new Vector2(0.5f, 1f);
        var scroll = view.Add<ScrollPanel>();
        scroll.WheelSpeed = 0f; // the list scrolls itself; the wheel switches gadgets
        var content = UiKit.Node(view, "GuideContent", UiKit.Top, Vector2.Zero, new Vector2(560, SlideSpacing * Slides.Length));
        var contentRect = content.Get<UiRect>()!;
        contentRect.Pivot = new Vector2(0.5f, 1f);
        scroll.Content = contentRect;

        var bars = new UiImage?[Slides.Length];
        Button? skip = null;
        for (var i = 0; i < Slides.Length; i++)
        {
            var row = UiKit.Image(content, "Slide", UiKit.Top, new Vector2(0, -i * SlideSpacing), new Vector2(540, SlideHeight), Palette.ButtonMuted.WithAlpha(0.7f), corner: 18);
            row.Object.Get<UiRect>()!.Pivot = new Vector2(0.5f, 1f);
            var badge = UiKit.Image(row.Object, "Number", new Vector2(0, 1), new Vector2(16, -16), new Vector2(56, 56), Palette.Blood, corner: 28);
            badge.Object.Get<UiRect>()!.Pivot = new Vector2(0, 1);
            var n = UiKit.Text(badge.Object, "N", NumberText.Int(i + 1), UiKit.Center, Vector2.Zero, Vector2.Zero, 34, Palette.Bone);
            n.Object.Get<UiRect>()!.Stretch();
            var title = UiKit.Text(row.Object, "SlideTitle", Slides[i].Title.ToUpperInvariant(), new Vector2(0, 1), new Vector2(88, -14), new Vector2(430, 46), 36, Palette.Bone, TextAlign.Left);
            title.Object.Get<UiRect>()!.Pivot = new Vector2(0, 1);
            var how = UiKit.Text(row.Object, "SlideHow", Slides[i].How(keys), new Vector2(0, 1), new Vector2(88, -60), new Vector2(440, 34), 22, Palette.Ash, TextAlign.Left);
            how.Object.Get<UiRect>()!.Pivot = new Vector2(0, 1);
            var track = UiKit.Image(row.Object, "BarTrack", UiKit.Bottom, new Vector2(0, 16), new Vector2(508, 14), Color.FromHex("#20302A"), corner: 7);
            var bar = UiKit.Image(track.Object, "Bar", UiKit.Center, Vector2.Zero, Vector2.Zero, Palette.Toxic, corner: 7);
            bar.Object.Get<UiRect>()!.Stretch();
            bar.Fill = FillMode.Horizontal;
            bar.FillAmount = 0f;
            bars[i] = bar;
            if (i == 0)
            {
                skip = UiKit.Button(row.Object, "SkipGuide", "SKIP", new Vector2(1, 1), new Vector2(-12, -14), new Vector2(110, 46), director.Skip, Palette.ButtonMuted, 26);
                skip.Object.Get<UiRect>()!.Pivot = new Vector2(1, 1);
            }
        }

        // The closing: the panel slides off to the left while the read-outs fade back in.
        var start = panelRect.AnchoredPosition;
        var slide = panel.Object.Add<Animator>();
        director.CloseAnimTime = 1f;
        slide.AddState(new AnimationState("close", director.CloseAnimTime, false, (_, t) =>
            panelRect.AnchoredPosition = start - new Vector2(700f * t * t, 0f)));
        director.CloseAnims = [slide];

        director.Graphic = bars;
        director.Content = contentRect;
        director.Highlights = Highlights(rt, parts, hud);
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
    static OpacityGroup?[] Highlights(Runtime rt, GameScene.Parts parts, SceneObject hud)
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
