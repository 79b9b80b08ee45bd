using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>The stored player name, shown in the menu.</summary>
public sealed class ShowUserId : Behaviour
{
    public UiText? UIDText;

    protected override void OnStart()
    {
        if (UIDText != null) UIDText.Text = "User ID: " + Prefs.GetString(PrefKeys.User);
    }
}
