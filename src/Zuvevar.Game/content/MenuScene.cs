/*
 * Builds the menu screen and the way from it into the game scene. Three canvases are stacked by
 * sort order: the menu itself, the message line at 90 and the fade cover at 100. The Play button
 * goes through the scene changer, which can be made only after the music it fades, so Build
 * creates the button first and the changer near the end. AddPrompter is shared with the game
 * scene, which passes its own canvas.
 */
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>The menu scene: saved progress, the title, and the way into a run.</summary>
public static class MenuScene
{
    public const string Name = "Menu";

    /// <summary>
    /// Within the menu canvas, elements are added from back to front: backdrop, vignette, arms,
    /// splats, then text and buttons.
    /// </summary>
    public static void Build(Runtime rt)
    {
        // A first launch starts at level 1; a save file replaces this.
        rt.CreateObject("GameControl").Add(new GameControl { level = 1 });

        var camObj = rt.CreateObject("MenuCamera");
        camObj.Add<Camera>().Background = Palette.Night;

        var ui = UiKit.Canvas(rt, "MenuCanvas");
        var bg = UiKit.Image(ui, "Backdrop", UiKit.Center, Vector2.Zero, Vector2.Zero, Color.White, rt.Pictures.Get(Art.Ground));
        // The image is created with zero size because Stretch then fits it to the canvas.
        bg.Object.Get<UiRect>()!.Stretch();
        bg.Tint = new Color(0.55f, 0.6f, 0.55f);
        var vignette = UiKit.Image(ui, "Vignette", UiKit.Center, Vector2.Zero, Vector2.Zero, Color.White, rt.Pictures.Get(Art.Vignette));
        vignette.Object.Get<UiRect>()!.Stretch();

        // Arms reaching out of the ground along the bottom edge.
        var hand = rt.Pictures.Get(Art.Hand);
        ReadOnlySpan<(float x, float h, float tilt)> arms = [(-760, 300, 8), (-560, 220, -6), (560, 260, 5), (780, 330, -9)];
        foreach (var (x, h, tilt) in arms)
        {
            // The width follows from the height, so an arm 300 high is 180 wide. With the pivot at
            // its foot and an offset of -20, the arm starts a little below the screen's edge.
            var img = UiKit.Image(ui, "Arm", UiKit.Bottom, new Vector2(x, -20), new Vector2(h * 0.6f, h), Color.White, hand);
            img.Object.Get<UiRect>()!.Pivot = new Vector2(0.5f, 0f);
            img.Object.Transform.LocalRotation = tilt;
        }
        var splat = rt.Pictures.Get(Art.Splat);
        UiKit.Image(ui, "Splat", UiKit.Center, new Vector2(-330, 250), new Vector2(220, 220), Color.White.WithAlpha(0.8f), splat);
        UiKit.Image(ui, "Splat", UiKit.Center, new Vector2(360, 170), new Vector2(150, 150), Color.White.WithAlpha(0.7f), splat);

        // Added before the title so that it lies behind it, 6 units to the right and 6 lower.
        UiKit.Text(ui, "TitleShadow", "ZUVEVAR", UiKit.Center, new Vector2(6, 214), new Vector2(1400, 260), 230, Color.Black.WithAlpha(0.6f));
        UiKit.Text(ui, "Title", "ZUVEVAR", UiKit.Center, new Vector2(0, 220), new Vector2(1400, 260), 230, Palette.Blood);
        UiKit.Text(ui, "Subtitle", "Hold the arena. Every wave is hungrier.", UiKit.Center, new Vector2(0, 70), new Vector2(1400, 80), 46, Palette.Bone);

        // The button's handler captures this variable, not its present value, so it sees the
        // changer assigned further down. A click before that does nothing, thanks to the null
        // check.
        SceneSwapOnClick? changer = null;
        var play = UiKit.Button(ui, "PlayButton", "PLAY", UiKit.Center, new Vector2(0, -120), new Vector2(460, 130), () => changer?.SwapScene(GameScene.Name), fontSize: 64);

        UiKit.Text(ui, "Controls", "WASD move  ·  hold the mouse to aim and fire  ·  G drop gun  ·  T +5 s between waves  ·  Esc pause  ·  F11 full screen", UiKit.Bottom, new Vector2(0, 40), new Vector2(1600, 50), 26, Palette.Ash);
        UiKit.Text(ui, "Version", "v" + GameInfo.Version, UiKit.BottomRight, new Vector2(-30, 30), new Vector2(300, 40), 28, Palette.Ash, TextAlign.Right);

        QuitConfirm.Build(rt, ui, play);
        LeaderboardMenu.Build(rt, ui);
        AddPrompter(rt, UiKit.Canvas(rt, "PromptCanvas", sortOrder: PromptSortOrder));

        var music = rt.CreateObject("MenuMusic").Add<AudioSource>();
        music.Clip = Sounds.MenuMusic;
        music.Loop = true;
        music.Volume = 0; // the scene changer fades it in with the picture
        music.Play();
        // Needs the music source, and must come before MenuOffers, which takes the changer as an
        // argument.
        changer = Hud.Fader(rt, UiKit.Canvas(rt, "FadeCanvas", sortOrder: 100), music);
        MenuOffers.Build(rt, ui, changer);
        Presentation.Menu(rt, ui);
    }

    /// <summary>The message line's canvas: over every screen, under the fade cover (100).</summary>
    public const int PromptSortOrder = 90;

    /// <summary>The screen's message line, top centre.</summary>
    public static MsgPrompter AddPrompter(Runtime rt, SceneObject ui)
    {
        var panel = UiKit.Image(ui, "Prompt", UiKit.Top, new Vector2(0, -40), new Vector2(1200, 90), Palette.PanelDark, corner: 20);
        panel.Object.Get<UiRect>()!.Pivot = new Vector2(0.5f, 1f);
        // Starts transparent and lets clicks through, since the panel stays on the canvas even
        // when there is no message.
        var group = panel.Object.Add<OpacityGroup>();
        group.Alpha = 0;
        group.BlocksPointer = false;
        var text = UiKit.Text(panel.Object, "PromptText", "", UiKit.Center, Vector2.Zero, Vector2.Zero, 40, Palette.Bone);
        text.Object.Get<UiRect>()!.Stretch(10);
        // Lives on an object of its own outside the canvas and reaches the panel only through the
        // two references set here. SaveNotice joins it on the same object and is given the
        // prompter.
        var prompter = rt.CreateObject("MsgPrompter").Add<MsgPrompter>();
        prompter.PromptText = text;
        prompter.cg = group;
        prompter.Object.Add<SaveNotice>().Prompter = prompter;
        return prompter;
    }
}
