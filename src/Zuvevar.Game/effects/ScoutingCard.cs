using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The intermission panel read as a scouting card: a picture beside each kind that is coming,
/// whether the next wave is fought by day or by night, where the dead zone closes next, and a
/// way to start the wave at once (its button or the player's key, <see cref="StartKey"/> unless
/// rebound). The card is as tall as
/// its rows: the countdown, the total, the kinds that are coming in rows of
/// <see cref="CardRows.Columns"/>, and the conditions, over its buttons.
/// </summary>
public sealed class ScoutingCard : Behaviour
{
    /// <summary>The card's measures in canvas units, set where the card is built.</summary>
    public readonly record struct CardRows(float Pad, float Gap, float Title, float Total, float Cell, float CellWidth, int Columns, float Line, float Buttons);

    public ZombieManager? ZM;
    public PauseMenu? Pause;
    /// <summary>The holder of the basic zombies' line and its picture, then one per special kind, in the director's order.</summary>
    public SceneObject?[] Cells = [];
    public UiText? Conditions;
    /// <summary>Whether the coming wave is a night one; unknown without it.</summary>
    public Func<bool>? NightNext;
    /// <summary>Where the dead zone closes next, as a short phrase; left out without it.</summary>
    public Func<string>? DeadZoneNext;
    /// <summary>The key that starts the wave until the player rebinds it.</summary>
    public const Key StartKey = Key.N;
    /// <summary>The player's keys; read from the preference store when the scene starts.</summary>
    public KeyBindings? Keys;
    public CardRows Rows;

    bool wasNight, shownOnce;
    string shownZone = "";
    int laidCells = -1;
    float laidConditions = -1;

    public void StartNow()
    {
        if (ZM == null || !ZM.IntermissionStarted || ZM.Intermission <= 0f) return;
        ZM.Intermission = 0f;
    }

    protected override void OnFrame()
    {
        if (ZM == null) return;
        var paused = Pause != null && Pause.GameIsPaused;
        Keys ??= KeyBindings.Load(Prefs);
        if (!paused && Keys.WasPressed(Input, KeyAction.StartWave)) StartNow();
        WriteConditions();
        Lay();
    }

    /// <summary>The text a kind's holder shows: the basics' line first, then the specials'.</summary>
    UiText? CellText(int i) => i == 0 ? ZM!.BasicsText : i - 1 < ZM!.SpecialInfTexts.Length ? ZM.SpecialInfTexts[i - 1] : null;

    /// <summary>Sets the rows one under another, the kinds that are coming in centred rows, and sizes the card to them.</summary>
    void Lay()
    {
        var shown = 0;
        for (var i = 0; i < Cells.Length; i++)
        {
            var on = CellText(i) is { } t && !t.Chars.IsEmpty;
            if (Cells[i] is { } c && c.Visible != on) c.Visible = on;
            if (on) shown++;
        }
        var conditions = ConditionsHeight();
        if (shown == laidCells && conditions == laidConditions) return;
        laidCells = shown;
        laidConditions = conditions;

        var r = Rows;
        var y = r.Pad;
        Put(ZM!.IntermissionText, y);
        y += r.Title + r.Gap;
        Put(ZM.WaveIncomText, y);
        y += r.Total + r.Gap;
        var columns = Math.Max(1, r.Columns);
        var rows = (shown + columns - 1) / columns;
        for (int i = 0, n = 0; i < Cells.Length; i++)
        {
            if (Cells[i] is not { Visible: true } cell) continue;
            var row = n / columns;
            var inRow = row < rows - 1 ? columns : shown - row * columns;
            var x = (n % columns - (inRow - 1) / 2f) * r.CellWidth;
            cell.Get<UiRect>()!.AnchoredPosition = new Vector2(x, -(y + row * r.Cell));
            n++;
        }
        y += rows * r.Cell + (rows > 0 ? r.Gap : 0);
        if (Conditions != null)
        {
            Put(Conditions, y);
            var rect = Conditions.Object.Get<UiRect>()!;
            rect.Size = new Vector2(rect.Size.X, conditions);
            y += conditions + r.Gap;
        }
        y += r.Buttons + r.Pad;
        if (Object.Get<UiRect>() is { } card) card.Size = new Vector2(card.Size.X, y);
    }

    /// <summary>One line's room, or as many as the conditions take at the window's size.</summary>
    float ConditionsHeight()
    {
        if (Conditions == null || Conditions.Chars.IsEmpty) return Rows.Line;
        var ui = Runtime.Ui;
        var rect = Conditions.Object.Get<UiRect>()!;
        if (ui.MeasureText(Conditions, new Rect(0, 0, rect.Size.X, 10000f), out var ink, out _)) return MathF.Max(Rows.Line, MathF.Ceiling(ink.H) + 2f);
        // Without the window's font: one line, as tall as the smallest letters a small window allows.
        return ui.Scale > 0 ? MathF.Max(Rows.Line, TextLayout.Pixels(Conditions.FontSize, ui.Scale) / ui.Scale + 2f) : Rows.Line;
    }

    static void Put(UiText? t, float y)
    {
        if (t?.Object.Get<UiRect>() is { } r) r.AnchoredPosition = new Vector2(r.AnchoredPosition.X, -y);
    }

    void WriteConditions()
    {
        if (Conditions == null) return;
        var night = NightNext?.Invoke() ?? false;
        var zone = DeadZoneNext?.Invoke() ?? "";
        // Rewritten only on a change, so the countdown makes no garbage.
        if (shownOnce && night == wasNight && string.Equals(zone, shownZone, StringComparison.Ordinal)) return;
        shownOnce = true;
        wasNight = night;
        shownZone = zone;
        var sky = NightNext == null ? "" : night ? "Fought by NIGHT" : "Fought by day";
        Conditions.Text = zone == "" ? sky : sky == "" ? zone : sky + "  ·  " + zone;
    }
}
