using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The menu's leaderboard pieces: the client with its table, the button that opens the panel, the
/// stored name, the world's best score, the top-50 panel, and the name entry shown while no name
/// is stored. Placed on the menu's canvas; the name entry gets a canvas of its own above it.
/// </summary>
public static class LeaderboardMenu
{
    public const int Rows = 50;
    const int RowsPerColumn = 25;
    static readonly Color Opaque = Palette.PanelDark.WithAlpha(0.98f);

    public sealed record Parts(Highscores Client, DisplayHighscores Table, disable Panel, AdminKey Names, NameEntryField Field, Button OpenButton);

    public static Parts Build(Runtime rt, SceneObject ui)
    {
        // The client and its table live on one object that stays shown, so uploads and the name check
        // run while the panel is closed; the table's rows sit in the panel.
        var board = rt.CreateObject("Leaderboard");
        var table = board.Add<DisplayHighscores>();
        var client = board.Add<Highscores>();
        board.Add<VerifiedMarks>();
        // Run tickets are asked for while the menu is up, so PLAY never waits for the board.
        board.Add<RunTickets>();

        var panel = BuildPanel(rt, ui, table);
        var open = UiKit.Button(ui, "LeaderboardButton", "LEADERBOARD", UiKit.Center, new Vector2(0, -270), new Vector2(460, 100), panel._EnableObject,
            Palette.ButtonMuted, fontSize: 44);

        var user = UiKit.Text(ui, "UserId", "", UiKit.TopLeft, new Vector2(40, -40), new Vector2(700, 50), 34, Palette.Bone, TextAlign.Left);
        user.Object.Get<UiRect>()!.Pivot = new Vector2(0f, 1f);
        rt.CreateObject("ShowUserId").Add<ShowUserId>().UIDText = user;
        BuildBestScore(rt, ui);

        var (names, field) = BuildNameEntry(rt, client);
        return new Parts(client, table, panel, names, field, open);
    }

    static disable BuildPanel(Runtime rt, SceneObject ui, DisplayHighscores table)
    {
        // A canvas of its own so the panel covers the whole menu, whatever the menu's layout adds later.
        var canvas = UiKit.Canvas(rt, "LeaderboardCanvas", sortOrder: 40);
        var shade = UiKit.Image(canvas, "LeaderboardPanel", UiKit.Center, Vector2.Zero, Vector2.Zero, Color.Black.WithAlpha(0.6f));
        shade.Object.Get<UiRect>()!.Stretch();
        shade.BlocksPointer = true;
        var panel = shade.Object.Add<disable>();
        panel.dh = table;

        // As tall as the screen over the message line allows; its rows share out the height, so a
        // small window, whose letters are drawn larger, gives them the room they take.
        var box = UiKit.Image(shade.Object, "Box", UiKit.Center, Vector2.Zero, Vector2.Zero, Opaque, corner: 28);
        var boxRect = box.Object.Get<UiRect>()!;
        const float below = MenuScene.PromptBottom + MenuScene.PromptHeight + 16, above = 30;
        boxRect.AnchorMin = new Vector2(0.5f, 0f);
        boxRect.AnchorMax = new Vector2(0.5f, 1f);
        boxRect.Size = new Vector2(1400, -(below + above));
        boxRect.AnchoredPosition = new Vector2(0, (below - above) / 2);
        box.BlocksPointer = true;
        UiKit.Text(box.Object, "Title", "TOP 50 SURVIVORS", UiKit.Top, new Vector2(0, -40), new Vector2(1200, 90), 64, Palette.Blood);

        var tableArea = UiKit.Node(box.Object, "Table", UiKit.Center, Vector2.Zero, Vector2.Zero);
        var area = tableArea.Get<UiRect>()!.Stretch();
        area.Size = new Vector2(0, -(150 + 130));
        area.AnchoredPosition = new Vector2(0, (130 - 150) / 2f);
        var rows = new UiText[Rows];
        for (var i = 0; i < Rows; i++)
        {
            var column = i / RowsPerColumn;
            var row = i % RowsPerColumn;
            var down = 1f - (row + 0.5f) / RowsPerColumn;
            var t = UiKit.Text(tableArea, "Row", "", new Vector2(0.5f, down), new Vector2(-600 + column * 640, 0), new Vector2(600, 40), 23, i < 3 ? Palette.Gold : Palette.Bone, TextAlign.Left);
            t.Object.Get<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
            t.Shadow = false;
            rows[i] = t;
        }
        table.highscoreFields = rows;

        UiKit.Button(box.Object, "CloseButton", "CLOSE", UiKit.Bottom, new Vector2(0, 40), new Vector2(320, 80), panel._DisableObject, fontSize: 40);
        UiKit.Text(box.Object, "Hint", "Esc closes", UiKit.BottomRight, new Vector2(-40, 40), new Vector2(300, 40), 26, Palette.Ash, TextAlign.Right);
        // A screen for the keyboard and the gamepad: Esc (or East) closes it as its button does.
        shade.Object.Add<FocusScreen>().Back = panel._DisableObject;
        shade.Object.Visible = false;
        return panel;
    }

    static void BuildBestScore(Runtime rt, SceneObject ui)
    {
        var popup = UiKit.Image(ui, "WorldBest", UiKit.TopRight, new Vector2(-40, -40), new Vector2(520, 130), Palette.PanelDark, corner: 18);
        popup.Object.Get<UiRect>()!.Pivot = new Vector2(1f, 1f);
        UiKit.Text(popup.Object, "Caption", "WORLD BEST", UiKit.Top, new Vector2(0, -28), new Vector2(480, 40), 28, Palette.Ash);
        var name = UiKit.Text(popup.Object, "Name", "…", UiKit.Center, new Vector2(-10, -20), new Vector2(300, 50), 38, Palette.Bone, TextAlign.Right);
        name.Object.Get<UiRect>()!.Pivot = new Vector2(1f, 0.5f);
        var score = UiKit.Text(popup.Object, "Score", "", UiKit.Center, new Vector2(10, -20), new Vector2(220, 50), 38, Palette.Gold, TextAlign.Left);
        score.Object.Get<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
        var best = rt.CreateObject("HighestScore").Add<HighestScore>();
        best.name = name;
        best.displayScore = score;
        best.Popup = popup.Object;
    }

    static (AdminKey, NameEntryField) BuildNameEntry(Runtime rt, Highscores client)
    {
        // Above the whole menu: nothing under it can be pressed until a name is confirmed.
        var canvas = UiKit.Canvas(rt, "NameEntryCanvas", sortOrder: 50);
        var shade = UiKit.Image(canvas, "NameEntry", UiKit.Center, Vector2.Zero, Vector2.Zero, Color.Black.WithAlpha(0.75f));
        shade.Object.Get<UiRect>()!.Stretch();
        shade.BlocksPointer = true;

        // Tall enough for the offer to play on, shown under the field while the board does not answer,
        // and lifted a little so it stays clear of the message line along the bottom.
        var box = UiKit.Image(shade.Object, "Box", UiKit.Center, new Vector2(0, 20), new Vector2(1100, 800), Opaque, corner: 28);
        box.BlocksPointer = true;
        UiKit.Text(box.Object, "Title", "CHOOSE YOUR NAME", UiKit.Top, new Vector2(0, -70), new Vector2(1000, 90), 64, Palette.Blood);
        var help = UiKit.Text(box.Object, "Help", "Your scores go on the world leaderboard under this name. It must be free, 1 to 15 characters.",
            UiKit.Top, new Vector2(0, -160), new Vector2(960, 90), 30, Palette.Ash);
        help.Wrap = true;

        var fieldObj = UiKit.Node(box.Object, "NameField", UiKit.Center, new Vector2(0, 10), new Vector2(760, 90));
        var input = fieldObj.Add<TextInput>();
        input.Placeholder = "type a name";
        input.CharacterLimit = 24; // room to see that a name is too long
        input.FontSize = 48;
        input.TextColor = Palette.Bone;
        var counter = UiKit.Text(box.Object, "Counter", "", UiKit.Center, new Vector2(460, 10), new Vector2(140, 50), 30, Palette.Ash);

        var verifying = UiKit.Text(box.Object, "VerifyingPrompt", "Checking the name…", UiKit.Center, new Vector2(0, -75), new Vector2(900, 50), 32, Palette.Ash);
        verifying.Object.Visible = false;
        var taken = UiKit.Text(box.Object, "NameTakenPrompt", "That name is taken. Try another.", UiKit.Center, new Vector2(0, -75), new Vector2(900, 50), 32, Palette.Blood);
        taken.Object.Visible = false;

        var names = rt.CreateObject("Settings").Add<AdminKey>();
        var offer = UiKit.Node(box.Object, "PlayNowOffer", UiKit.Center, new Vector2(0, -150), new Vector2(1000, 90));
        var offerText = UiKit.Text(offer, "PlayNowText", "", UiKit.Center, new Vector2(-165, 0), new Vector2(640, 90), 27, Palette.Bone, TextAlign.Left);
        offerText.Wrap = true;
        UiKit.Button(offer, "PlayNowButton", "PLAY NOW  [Tab]", UiKit.Center, new Vector2(345, 0), new Vector2(290, 84), names.PlayNow, Palette.ButtonMuted, fontSize: 34);
        offer.Visible = false;
        var confirm = UiKit.Button(box.Object, "ConfirmButton", "CONFIRM", UiKit.Bottom, new Vector2(0, 90), new Vector2(380, 100), names.ConfirmPatchUser, Color.White, fontSize: 46);
        confirm.Object.AddChildLabelColor(Palette.Ink);
        UiKit.Text(box.Object, "Keys", "Enter checks, then confirms  ·  Esc clears", UiKit.Bottom, new Vector2(0, 25), new Vector2(900, 36), 24, Palette.Ash);

        names.H = client;
        names.ForceS = input;
        names.ForceButton = confirm.Object.Get<UiImage>();
        names.ForceButton!.Tint = new Color(0.65f, 0.65f, 0.65f, 1f);
        names.ForceNameEnter = shade.Object;
        names.NameTakenPrompt = taken.Object;
        names.VerifyingPrompt = verifying.Object;
        names.PlayNowOffer = offer;
        names.PlayNowText = offerText;
        names.NameHelp = help;
        client.UserCheck = names;

        // The topmost screen while it shows, so nothing of the menu under it takes the focus; it has
        // no way back (a name must be chosen), and its field keeps the keyboard.
        shade.Object.Add<FocusScreen>();
        var field = shade.Object.Add<NameEntryField>();
        field.Field = input;
        field.Key = names;
        field.Counter = counter;
        return (names, field);
    }

    static void AddChildLabelColor(this SceneObject button, Color color)
    {
        foreach (var t in button.Transform.Children)
            if (t.Object.Get<UiText>() is { } label) { label.Color = color; label.Shadow = false; }
    }
}
