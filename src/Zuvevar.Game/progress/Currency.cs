using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The three currency read-outs of the menu: whole numbers that roll toward the saved values
/// after a purchase or a reward instead of jumping. A read-out that is absent is skipped.
/// </summary>
/// <remarks>
/// The saved values are 32-bit floats. Every whole number up to 2^24 (16 777 216) is held exactly
/// and shown exactly. Above that a float itself can only hold every second (then fourth, ...) whole
/// number, so the read-out shows the float's exact value, which is the nearest number the save can
/// hold; the saved value is never changed by showing it.
/// </remarks>
public sealed class Currency : Behaviour
{
    /// <summary>Fraction of the remaining gap closed per frame.</summary>
    public float lerpSpeed = 0.1f;
    public UiText? CurrencyDisplay;
    public float currencyCur;
    public UiText? SpecialCurrencyDisplay;
    public float specialCur;
    public UiText? DiamondCurrencyDisplay;
    public float diamondCur;

    readonly char[] digits = new char[48];

    protected override void OnFrame()
    {
        var control = GameControl.control;
        if (control == null) return;
        if (CurrencyDisplay != null) Roll(ref currencyCur, control.currency, CurrencyDisplay);
        if (SpecialCurrencyDisplay != null) Roll(ref specialCur, control.gold, SpecialCurrencyDisplay);
        if (DiamondCurrencyDisplay != null) Roll(ref diamondCur, control.diamond, DiamondCurrencyDisplay);
    }

    void Roll(ref float shown, float saved, UiText display)
    {
        var step = (saved - shown) * Math.Clamp(lerpSpeed, 0f, 1f);
        var next = shown + step;
        // Once the step no longer moves the float (the gap is below its resolution), land on the value.
        if (next == shown) next = saved;
        shown = next;
        display.SetText(digits.AsSpan(0, NumberText.FixedWhole(shown, digits)));
    }
}
