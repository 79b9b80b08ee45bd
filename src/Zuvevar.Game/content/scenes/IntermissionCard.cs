using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The top of the game screen between waves and during them: the intermission card (the
/// countdown, what is coming with a picture of each kind, day or night and the dead zone, and
/// the START NOW and +5 s buttons) and the wave banner, which gives way to the card.
/// </summary>
public static class IntermissionCard
{
    const float Width = 760;
    /// <summary>Room for START NOW with the longest key name a small window draws.</summary>
    const float StartWidth = 320;
    static readonly ScoutingCard.CardRows Rows = new(Pad: 8, Gap: 5, Title: 52, Total: 38, Cell: 40, CellWidth: 246, Columns: 3, Line: 32, Buttons: 58);

    public static ScoutingCard Build(Runtime rt, ZombieManager zm, SceneObject place)
    {
        UiImage bg = null!;
        var slot = RegionQueue.Slot(place, "Card", 0, () => bg.Object.Visible, first: true);
        bg = UiKit.Image(slot, "SpecialInfBG", UiKit.Top, Vector2.Zero, new Vector2(Width, 300), new Color(0, 0, 0, 0.55f), corner: 26);
        var card = bg.Object.Add<ScoutingCard>();
        card.Rows = Rows;
        slot.Get<QueueSlot>()!.Panel = bg.Object.Get<UiRect>();

        UiText Line(SceneObject parent, string name, float width, float height, float size, TextAlign align = TextAlign.Center) =>
            UiKit.Text(parent, name, "", UiKit.Top, Vector2.Zero, new Vector2(width, height), size, Palette.Blood, align);
        zm.IntermissionText = Line(bg.Object, "IntermissionText", Width - 40, Rows.Title, 46);
        zm.WaveIncomText = Line(bg.Object, "WaveIncomText", Width - 40, Rows.Total, 34);

        // A holder per kind: its picture, then its line; the card sets the holders in centred rows.
        var specials = ZombieKinds.Specials(rt);
        var cells = new SceneObject?[specials.Length + 1];
        SceneObject Cell(string name, Color tint, string body, out UiText text)
        {
            var c = UiKit.Node(bg.Object, name, UiKit.Top, Vector2.Zero, new Vector2(Rows.CellWidth - 6, Rows.Cell));
            var icon = UiKit.Image(c, "Icon", new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(38, 38), tint, rt.Pictures.Get(body));
            icon.PreserveAspect = true;
            text = UiKit.Text(c, "Label", "", new Vector2(0, 0.5f), new Vector2(48, 0), new Vector2(Rows.CellWidth - 58, Rows.Cell), 28, Palette.Blood, TextAlign.Left);
            c.Visible = false;
            return c;
        }
        cells[0] = Cell("BasicsCell", CharacterArt.BasicTints[0], CharacterArt.BasicBody(0), out var basics);
        zm.BasicsText = basics;
        zm.SpecialInfTexts = new UiText?[specials.Length];
        for (var i = 0; i < specials.Length; i++)
        {
            cells[i + 1] = Cell("Special", Presentation.RingColour(specials[i].Name), Presentation.BodyPicture(specials[i].Name), out var label);
            zm.SpecialInfTexts[i] = label;
        }
        card.Cells = cells;
        zm.SpecialInfBG = bg;

        card.Conditions = UiKit.Text(bg.Object, "Conditions", "", UiKit.Top, Vector2.Zero, new Vector2(Width - 40, Rows.Line), 28, Palette.Bone);
        card.Conditions.Wrap = true;
        card.ZM = zm;
        card.NightNext = () => zm.IsNight;

        // START NOW at the bottom left with a pulsing rim that draws the eye to it; +5 s at the bottom right.
        var rim = UiKit.Image(bg.Object, "StartNowGlow", UiKit.BottomLeft, new Vector2(Rows.Pad + 4, Rows.Pad - 6), new Vector2(StartWidth + 12, Rows.Buttons + 12), Color.White, corner: 18);
        var pulse = rim.Object.Add<glow>();
        pulse.i = rim;
        pulse.maxColorShift = 0.55f;
        pulse.shiftSpeed = 0.9f;
        var startKey = KeyBindings.ShortKeyName(KeyBindings.Load(rt.Prefs)[KeyAction.StartWave]);
        UiKit.Button(bg.Object, "StartNow", "START NOW  [" + startKey + "]", UiKit.BottomLeft, new Vector2(Rows.Pad + 10, Rows.Pad), new Vector2(StartWidth, Rows.Buttons), card.StartNow, Palette.Blood, 30);
        // More time to get ready; the label names the player's key.
        UiKit.Button(bg.Object, "AddTime", "+5 s  [T]", UiKit.BottomRight, new Vector2(-Rows.Pad - 10, Rows.Pad), new Vector2(210, Rows.Buttons), zm.AddTime, Palette.ButtonMuted, 30);
        return card;
    }

    /// <summary>The wave banner: fades in when a wave starts and gives way to the card between waves.</summary>
    public static void Banner(ZombieManager zm, SceneObject place)
    {
        OpacityGroup group = null!;
        UiText number = null!;
        var slot = RegionQueue.Slot(place, "WaveBanner", 150, () => group.Alpha > 0.01f && !number.Chars.IsEmpty);
        var banner = UiKit.Node(slot, "WaveBanner", UiKit.Top, Vector2.Zero, new Vector2(500, 150));
        group = zm.WaveCG = banner.Add<OpacityGroup>();
        group.Alpha = 0;
        group.BlocksPointer = false;
        var caption = UiKit.Text(banner, "WaveLabel", "WAVE", UiKit.Top, Vector2.Zero, new Vector2(500, 44), 40, Palette.Bone);
        number = zm.WaveNumber = UiKit.Text(banner, "WaveNumber", "", UiKit.Bottom, Vector2.Zero, new Vector2(500, 106), 100, Palette.Blood);
        var hide = banner.Add<HideWhileEmpty>();
        hide.Watched = zm.WaveNumber;
        hide.Caption = caption.Object;
    }

    /// <summary>The card tells where the dead zone closes next, once the dead zone is built.</summary>
    public static void Follow(ScoutingCard card, ZombieManager zm, DeadzoneManager dz)
    {
        // Asked every frame: the line is made again only when its wave changes.
        var line = "";
        var lineWave = int.MinValue;
        card.DeadZoneNext = () =>
        {
            var wave = DeadZoneWave(zm, dz);
            if (wave != lineWave) (line, lineWave) = (DeadZoneLine(wave), wave);
            return line;
        };
    }

    /// <summary>The wave after which the walls close next, or 0 once they are closed as far as they go.</summary>
    static int DeadZoneWave(ZombieManager zm, DeadzoneManager dz)
    {
        if (dz.mc >= dz.MaxCloses) return 0;
        var left = (int)MathF.Max(1f, MathF.Ceiling(MathF.Max(dz.WaveCount, 1f) - dz.wc));
        return zm.wave + left;
    }

    static string DeadZoneLine(int wave) => wave == 0 ? "Walls closed as far as they go"
        : "Walls close in after wave " + NumberText.Int(wave);
}
