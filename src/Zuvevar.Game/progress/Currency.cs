using System.Runtime.CompilerServices;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The three currency read-outs of the menu: whole numbers that roll toward the saved values
/// after a purchase or a reward instead of jumping. A read-out that is absent is skipped. Opening
/// the menu again starts each from what it showed last in this game, never from 0.
/// </summary>
/// <remarks>
/// Up to 999 999 an amount shows in full; past that it is shortened to fit its pill (1.23M ...
/// 3.40E38, see <see cref="NumberText.ShortWhole"/>), cut rather than rounded up, so it never shows
/// more than is held. The saved value is never changed by showing it.
/// </remarks>
public sealed class Currency : Behaviour
{
    /// <summary>Fraction of the remaining gap closed per frame.</summary>
    public float lerpSpeed = 0.12f;
    public UiText? CurrencyDisplay;
    public float currencyCur;
    public UiText? SpecialCurrencyDisplay;
    public float specialCur;
    public UiText? DiamondCurrencyDisplay;
    public float diamondCur;

    readonly char[] digits = new char[48];

    // What the read-outs of each game showed last: a menu opened again starts from there and rolls
    // only what changed meanwhile (a run's earnings); the first menu of a launch shows the values as
    // they are. Kept per runtime, not per process, so a replay or a test beside the game keeps its own.
    static readonly ConditionalWeakTable<Runtime, float[]> lastShown = new();
    float[]? shownBefore;

    /// <summary>The whole number a read-out shows for a saved value once it has rolled there.</summary>
    public static float Shown(float saved) => NumberText.Whole(saved);

    /// <summary>
    /// Whether a balance pays a price. Earnings are fractional and the read-outs round, so this asks
    /// what the read-out shows: a player who sees 2500 can buy what costs 2500. The tiles, the confirm
    /// window, the purchase and the tally all ask here.
    /// </summary>
    public static bool Covers(float balance, float price) => Shown(balance) >= price;

    /// <summary>
    /// A balance after paying a price it covers: the fraction the read-out rounded up is forgiven
    /// rather than left owing, so a balance never goes below 0.
    /// </summary>
    public static float Paid(float balance, float price) => MathF.Max(0f, balance - price);

    protected override void OnFrame()
    {
        var control = GameControl.control;
        if (control == null) return;
        if (shownBefore == null) StartFromLastShown(control);
        if (CurrencyDisplay != null) Roll(ref currencyCur, control.currency, CurrencyDisplay);
        if (SpecialCurrencyDisplay != null) Roll(ref specialCur, control.gold, SpecialCurrencyDisplay);
        if (DiamondCurrencyDisplay != null) Roll(ref diamondCur, control.diamond, DiamondCurrencyDisplay);
        shownBefore![0] = currencyCur;
        shownBefore[1] = specialCur;
        shownBefore[2] = diamondCur;
    }

    void StartFromLastShown(GameControl control)
    {
        if (!lastShown.TryGetValue(Runtime, out shownBefore))
        {
            shownBefore = [control.currency, control.gold, control.diamond];
            lastShown.AddOrUpdate(Runtime, shownBefore);
        }
        (currencyCur, specialCur, diamondCur) = (shownBefore[0], shownBefore[1], shownBefore[2]);
    }

    void Roll(ref float shown, float saved, UiText display)
    {
        var step = (saved - shown) * Math.Clamp(lerpSpeed, 0f, 1f);
        var next = shown + step;
        // Once the step no longer moves the float (the gap is below its resolution), land on the value.
        if (next == shown) next = saved;
        shown = next;
        display.SetText(digits.AsSpan(0, NumberText.ShortWhole(shown, digits)));
    }
}
