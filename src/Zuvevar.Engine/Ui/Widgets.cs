using System.Numerics;

namespace Zuvevar.Engine;

public enum FillMode { None, Horizontal, Vertical, Radial }
public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>A picture (or a plain colour) filling its rectangle, optionally only partly.</summary>
public sealed class UiImage : Component
{
    public Picture? Picture;
    public Color Tint = Color.White;
    /// <summary>Multiplied into the tint's alpha, for a script that fades this image alone without fighting the one that tints it.</summary>
    public float Opacity = 1f;
    public float FillAmount = 1f;
    public FillMode Fill = FillMode.None;
    /// <summary>Horizontal fills grow from the left unless this is set.</summary>
    public bool FillFromEnd;
    public bool PreserveAspect;
    /// <summary>Catches the pointer so things under it are not pressed.</summary>
    public bool BlocksPointer;
    /// <summary>Corner radius in canvas units for plain-colour panels.</summary>
    public float CornerRadius;
    /// <summary>How strongly what is drawn under this image is blurred, in canvas units (0: not at all).</summary>
    public float BlurSize;
}

/// <summary>Text inside its rectangle.</summary>
public sealed class UiText : TextComponent
{
    public float FontSize = 36;
    public Color Color = Color.White;
    public TextAlign Align = TextAlign.Center;
    public VerticalAlign VAlign = VerticalAlign.Middle;
    public bool Wrap;
    public bool Shadow = true;
    /// <summary>A dark ring round the letters in place of the soft shadow, so the text reads over light and dark ground alike.</summary>
    public bool Outline;
}

/// <summary>Fades everything below it together; can also make it ignore the pointer.</summary>
public sealed class OpacityGroup : Component
{
    public float Alpha = 1f;
    /// <summary>A second opacity multiplied in, for a script that dims the group without fighting the one that shows it.</summary>
    public float Dim = 1f;
    public bool Interactable = true;
    public bool BlocksPointer = true;
}

/// <summary>Handlers of raw pointer events over a rectangle (press, drag, lift).</summary>
public interface IPointerHandler
{
    void OnPointerPress(PointerEvent e);
    void OnPointerDrag(PointerEvent e);
    void OnPointerLift(PointerEvent e);
}

public readonly record struct PointerEvent(Vector2 ScreenPosition, Vector2 CanvasPosition, UiRect Target);

/// <summary>Calls its action when pressed and released over it.</summary>
public sealed class Button : Component, IPointerHandler
{
    public Action? OnClick;
    public bool Interactable = true;
    public Color NormalTint = Color.White;
    public Color PressedTint = new(0.78f, 0.78f, 0.78f);
    public Color DisabledTint = new(0.5f, 0.5f, 0.5f, 0.6f);
    /// <summary>Takes part in keyboard and gamepad focus when under a <see cref="FocusScreen"/>.</summary>
    public bool Focusable = true;
    public bool IsPressed { get; private set; }
    public bool IsHovered { get; internal set; }
    public bool IsFocused => Runtime.Ui.Navigation.Focused == this;

    public Color CurrentTint => !Interactable ? DisabledTint : IsPressed ? PressedTint : NormalTint;

    /// <summary>
    /// The colour to draw the button's picture in, from the picture's own tint. A disabled button
    /// is drawn in grey at the disabled tint's strength whatever its colour, so a bright colour
    /// never makes a dead button look livelier than a working one; the layout also fades it and
    /// everything on it by the disabled tint's alpha.
    /// </summary>
    public Color Shade(Color tint)
    {
        if (Interactable) return tint * (IsPressed ? PressedTint : NormalTint);
        var grey = (0.3f * tint.R + 0.59f * tint.G + 0.11f * tint.B) * DisabledTint.R;
        return new Color(grey, grey, grey, tint.A);
    }

    public void OnPointerPress(PointerEvent e) => IsPressed = Interactable;
    /// <summary>The hold is taken away (the pointer is wanted elsewhere): no click follows.</summary>
    internal void CancelPress() => IsPressed = false;
    public void OnPointerDrag(PointerEvent e) { }

    public void OnPointerLift(PointerEvent e)
    {
        var was = IsPressed;
        IsPressed = false;
        if (!was || !Interactable) return;
        if (!e.Target.CanvasRect.Contains(e.CanvasPosition)) return;
        Click();
    }

    /// <summary>Presses the button from code (keyboard, gamepad, tests).</summary>
    public void Click()
    {
        if (!Interactable) return;
        try { OnClick?.Invoke(); }
        catch (Exception ex) { Runtime.Log.Error($"button '{Object.Name}' failed: {ex}"); }
    }
}

/// <summary>A horizontal slider between Min and Max.</summary>
public sealed class Slider : Component, IPointerHandler
{
    float value;
    public float Min;
    public float Max = 1f;
    public bool WholeNumbers;
    public Action<float>? OnChanged;
    public Color Track = new(0.2f, 0.2f, 0.22f, 0.9f);
    public Color FillColor = new(0.85f, 0.25f, 0.2f);
    public Color Knob = Color.White;

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the value without calling OnChanged (for loading settings).</summary>
    public void SetWithoutNotify(float v) => Set(v, notify: false);

    void Set(float v, bool notify)
    {
        var lo = MathF.Min(Min, Max); var hi = MathF.Max(Min, Max);
        v = Math.Clamp(float.IsNaN(v) ? lo : v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        if (v == value) return;
        value = v;
        if (notify) OnChanged?.Invoke(v);
    }

    public float Normalized => Max == Min ? 0 : (value - Min) / (Max - Min);

    public void OnPointerPress(PointerEvent e) => SetFromPointer(e);
    public void OnPointerDrag(PointerEvent e) => SetFromPointer(e);
    public void OnPointerLift(PointerEvent e) { }

    void SetFromPointer(PointerEvent e)
    {
        var r = e.Target.CanvasRect;
        if (r.W <= 0) return;
        var t = Math.Clamp((e.CanvasPosition.X - r.X) / r.W, 0f, 1f);
        Value = Min + (Max - Min) * t;
    }
}

/// <summary>A one-line text field that takes typed characters while focused.</summary>
public sealed class TextInput : Component, IPointerHandler
{
    public string Text = "";
    public string Placeholder = "";
    public int CharacterLimit = 32;
    public float FontSize = 40;
    public Color TextColor = Color.White;
    public Color Background = new(0.1f, 0.1f, 0.12f, 0.9f);
    public Action<string>? OnChanged;
    public Action<string>? OnSubmit;
    public bool Interactable = true;
    public bool IsFocused => Runtime.Ui.Focused == this;

    public void Focus() => Runtime.Ui.Focused = this;
    public void OnPointerPress(PointerEvent e) { if (Interactable) Focus(); }
    public void OnPointerDrag(PointerEvent e) { }
    public void OnPointerLift(PointerEvent e) { }

    internal void Take(IInput input)
    {
        var changed = false;
        foreach (var ch in input.TypedText)
        {
            if (char.IsControl(ch)) continue;
            if (CharacterLimit > 0 && Text.Length >= CharacterLimit) break;
            Text += ch;
            changed = true;
        }
        if (input.WasPressed(Key.Backspace) && Text.Length > 0) { Text = Text[..^1]; changed = true; }
        if (changed) OnChanged?.Invoke(Text);
        if (input.WasPressed(Key.Enter)) OnSubmit?.Invoke(Text);
    }
}

/// <summary>A window onto a taller content rectangle, scrolled by dragging or the wheel; clips what is outside.</summary>
public sealed class ScrollPanel : Component, IPointerHandler
{
    float lastY;
    public UiRect? Content;
    public float WheelSpeed = 80f;

    /// <summary>How far the content is scrolled up, in canvas units (0 = top).</summary>
    public float Offset
    {
        get => Content?.AnchoredPosition.Y ?? 0;
        set
        {
            if (Content == null) return;
            var view = Object.Get<UiRect>()!.UnscaledSize.Y;
            var max = MathF.Max(0, Content.UnscaledSize.Y - view);
            Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, Math.Clamp(value, 0, max));
        }
    }

    public void OnPointerPress(PointerEvent e) => lastY = e.CanvasPosition.Y;
    public void OnPointerDrag(PointerEvent e)
    {
        Offset += e.CanvasPosition.Y - lastY;
        lastY = e.CanvasPosition.Y;
    }
    public void OnPointerLift(PointerEvent e) { }
}
