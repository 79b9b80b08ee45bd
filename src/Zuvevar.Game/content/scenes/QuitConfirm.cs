using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The main menu's way out: a QUIT button and Esc (or the gamepad's East button) open a confirm
/// box; its QUIT saves and closes the game, STAY or Esc go back to the menu.
/// </summary>
public static class QuitConfirm
{
    /// <summary>The confirm box's canvas: over the menu, under the message line and the fade cover.</summary>
    public const int SortOrder = 80;

    public static void Build(Runtime rt, SceneObject menu, Button play)
    {
        var cover = UiKit.Canvas(rt, "QuitCanvas", SortOrder);
        var dim = UiKit.Image(cover, "QuitCover", UiKit.Center, Vector2.Zero, Vector2.Zero, Color.Black.WithAlpha(0.65f));
        dim.Object.Get<UiRect>()!.Stretch();
        dim.BlocksPointer = true;
        var panel = UiKit.Image(cover, "QuitPanel", UiKit.Center, Vector2.Zero, new Vector2(860, 420), Palette.PanelDark, corner: 28);
        UiKit.Text(panel.Object, "Question", "Leave the game?", UiKit.Center, new Vector2(0, 100), new Vector2(800, 100), 64, Palette.Bone);
        void Close() => cover.Visible = false;
        var stay = UiKit.Button(panel.Object, "Stay", "STAY", UiKit.Center, new Vector2(-190, -80), new Vector2(320, 110), Close, Palette.ButtonMuted, 44);
        UiKit.Button(panel.Object, "Quit", "QUIT", UiKit.Center, new Vector2(190, -80), new Vector2(320, 110), () =>
        {
            GameControl.control?.Save();
            rt.Quit();
        }, fontSize: 44);
        var keys = cover.Add<FocusScreen>();
        keys.First = stay;
        keys.Back = Close;
        cover.Visible = false;

        void Open() => cover.Visible = true;
        UiKit.Button(menu, "QuitButton", "QUIT", UiKit.Center, new Vector2(0, -390), new Vector2(300, 90), Open, Palette.ButtonMuted, 40);
        var menuKeys = menu.Add<FocusScreen>();
        menuKeys.First = play;
        menuKeys.Back = Open;
    }
}
