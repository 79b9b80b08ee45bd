using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>The music toggle: "Music" 1 mutes the music, 0 lets it play; the button shows which.</summary>
public sealed class AdjustMusic : Behaviour
{
    public UiImage? DisplayOnOff;
    public Picture? AudioOn, AudioOff;

    protected override void OnStart() => Show();

    /// <summary>Shows the stored state (also after a reset changed it).</summary>
    public void Show()
    {
        if (DisplayOnOff != null) DisplayOnOff.Picture = Prefs.GetFloat(PrefKeys.Music) != 0f ? AudioOff : AudioOn;
    }

    public void SwapSound()
    {
        if (Prefs.GetFloat(PrefKeys.Music) != 0f)
        {
            Prefs.SetFloat(PrefKeys.Music, 0f);
            if (DisplayOnOff != null) DisplayOnOff.Picture = AudioOn;
        }
        else
        {
            Prefs.SetFloat(PrefKeys.Music, 1f);
            if (DisplayOnOff != null) DisplayOnOff.Picture = AudioOff;
        }
    }
}
