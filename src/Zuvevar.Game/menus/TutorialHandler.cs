using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The tutorial pages: a panel of pages, each a text, a picture and an optional pulsing
/// highlight, turned with "back" and "next". It opens by itself while "Tutorial" is 1, and paging
/// past the last page or closing it clears the key.
/// </summary>
public sealed class TutorialHandler : Behaviour
{
    /// <summary>The whole panel.</summary>
    public SceneObject? Tutorial;
    /// <summary>The back button, shown only after the first page.</summary>
    public SceneObject? Left;
    public UiText? TextBox;
    /// <summary>One text per page; its length is the number of pages.</summary>
    public string[] PanelText = [];
    /// <summary>Current page, from 0.</summary>
    public int p;
    /// <summary>Per page, an element that pulses; entries may be empty.</summary>
    public OpacityGroup?[] Highlight = [];
    public UiImage? Screenshot;
    /// <summary>One picture per page.</summary>
    public Picture?[] SelectedSprite = [];
    /// <summary>Pulse opacity, 0..1.</summary>
    public float Fade1;
    /// <summary>Pulse direction: true while fading out.</summary>
    public bool HLFade;

    /// <summary>
    /// Pages whose lists disagree on the number of pages cannot be shown; say so when the scene is
    /// built rather than fail on some later page.
    /// </summary>
    public static void CheckPages(string[] texts, Picture?[] pictures, OpacityGroup?[] highlights)
    {
        if (texts.Length == 0) throw new ArgumentException("the tutorial needs at least one page");
        if (pictures.Length != texts.Length || highlights.Length != texts.Length)
            throw new ArgumentException($"tutorial pages disagree: {texts.Length} texts, {pictures.Length} pictures, {highlights.Length} highlights");
    }

    protected override void OnStart()
    {
        p = 0;
        if (Tutorial != null) Tutorial.Visible = Prefs.GetInt(PrefKeys.Tutorial) == 1;
    }

    public void OpenTutorial()
    {
        Prefs.SetInt(PrefKeys.Tutorial, 1);
        p = 0;
        if (Tutorial != null) Tutorial.Visible = true;
    }

    public void EndTutorial()
    {
        HideHighlight();
        Close();
    }

    /// <summary>From the back (false) and next (true) buttons.</summary>
    public void SwitchPage(bool NextPanel)
    {
        HideHighlight();
        if (!NextPanel)
        {
            // The back button is hidden on the first page; a key press there does nothing either.
            if (p > 0) p--;
        }
        else if (p == PanelText.Length) Close();
        else p++;
    }

    protected override void OnFrame()
    {
        if (p >= PanelText.Length)
        {
            Close();
            return;
        }
        if (Left != null) Left.Visible = p > 0;
        if (Screenshot != null && p < SelectedSprite.Length) Screenshot.Picture = SelectedSprite[p];
        Pulse();
        if (At(Highlight, p) is { } h) h.Alpha = Fade1;
        if (TextBox != null) TextBox.Text = PanelText[p];
    }

    /// <summary>One full pulse, 0 to 1 and back, takes a second.</summary>
    void Pulse()
    {
        Fade1 += (HLFade ? -2f : 2f) * Time.Delta;
        if (Fade1 > 1f) { Fade1 = 1f; HLFade = true; }
        else if (Fade1 < 0f) { Fade1 = 0f; HLFade = false; }
    }

    void HideHighlight() { if (At(Highlight, p) is { } h) h.Alpha = 0f; }

    void Close()
    {
        p = 0;
        if (Tutorial != null) Tutorial.Visible = false;
        Prefs.SetInt(PrefKeys.Tutorial, 0);
    }

    static OpacityGroup? At(OpacityGroup?[] list, int i) => (uint)i < (uint)list.Length ? list[i] : null;
}
