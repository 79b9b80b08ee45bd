using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>The one-line notice: shows a text at full strength, holds it, then fades it over its last second.</summary>
public sealed class MsgPrompter : Behaviour
{
    public UiText? PromptText;
    public OpacityGroup? cg;
    public float TimeTilFade = 5f;
    float ttf;

    /// <summary>Seconds the current message has left; nothing shows at 0 or below.</summary>
    public float TimeLeft => ttf;

    public void Prompt(string InputText)
    {
        if (PromptText != null) PromptText.Text = InputText;
        ttf = TimeTilFade;
    }

    protected override void OnFrame()
    {
        // Opacity first, so a fresh message shows at full strength on its next frame.
        if (cg != null) cg.Alpha = Math.Clamp(ttf, 0f, 1f);
        ttf -= Time.Delta;
    }
}
