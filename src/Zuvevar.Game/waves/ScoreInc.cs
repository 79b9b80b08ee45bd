using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// One floating number ("+12.5") or fixed message that fades out and removes itself. Its label is
/// the first UI text (or, for a pop-up in the world, world text) on its object or below it.
/// </summary>
public sealed class ScoreInc : Behaviour
{
    /// <summary>Shows <see cref="Message"/> instead of a number.</summary>
    public bool IsMessage;
    /// <summary>The number shown after "+", set by the spawner.</summary>
    public float ScoreValue;
    public string Message = "";
    public Color SelfColor;
    /// <summary>Opacity lost per second.</summary>
    public float FadeSpeed = 1.2f;
    /// <summary>Opacity left; the pop-up is removed below 0.</summary>
    public float fs = 1f;
    /// <summary>Red channel of the colour (with green 1: yellow).</summary>
    public float IsYellow;
    /// <summary>Green channel of the colour.</summary>
    public float IsGreen;

    /// <summary>Where the spawner keeps finished pop-ups for reuse; without one a finished pop-up is removed.</summary>
    internal Stack<ScoreInc>? Pool;

    // Hits show the same few numbers over and over: each text is made once.
    [ThreadStatic] static Dictionary<float, string>? valueTexts;

    static string ValueText(float value)
    {
        var texts = valueTexts ??= new Dictionary<float, string>();
        if (!texts.TryGetValue(value, out var text))
        {
            if (texts.Count >= 512) texts.Clear();
            texts[value] = text = "+" + NumberText.General(value);
        }
        return text;
    }

    UiText? uiLabel;
    WorldText? worldLabel;
    float shownValue = float.NaN;
    string valueText = "";

    protected override void OnCreate()
    {
        // Spawned under a scaled parent: its own scale stays 1 so the parent's does not distort it.
        Transform.LocalScale = Vector2.One;
        uiLabel = Object.GetInChildren<UiText>(includeHidden: true);
        if (uiLabel == null) worldLabel = Object.GetInChildren<WorldText>(includeHidden: true);
    }

    protected override void OnFrame()
    {
        string text;
        if (IsMessage) text = Message;
        else
        {
            if (!ScoreValue.Equals(shownValue))
            {
                shownValue = ScoreValue;
                valueText = ValueText(ScoreValue);
            }
            text = valueText;
        }
        fs -= FadeSpeed * Time.Delta;
        SelfColor = new Color(IsYellow, IsGreen, 0f, fs);
        if (uiLabel != null)
        {
            uiLabel.Text = text;
            uiLabel.Color = SelfColor;
        }
        else if (worldLabel != null)
        {
            worldLabel.Text = text;
            worldLabel.Color = SelfColor;
        }
        if (fs < 0f) Finish();
    }

    void Finish()
    {
        if (Pool == null) { Remove(Object); return; }
        Object.Visible = false;
        Pool.Push(this);
    }

    /// <summary>Brings a finished pop-up back at full opacity, drawn over the others.</summary>
    internal void Reuse()
    {
        fs = 1f;
        Transform.MoveToFront();
        Object.Visible = true;
    }
}
