using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>The stored player name, shown in the menu; a name confirmed on this screen shows at once.</summary>
public sealed class ShowUserId : Behaviour
{
    public UiText? UIDText;
    string? shown;

    protected override void OnStart() => Show();
    protected override void OnFrame() => Show();

    void Show()
    {
        var name = Prefs.GetString(PrefKeys.User);
        if (UIDText == null || ReferenceEquals(name, shown)) return;
        shown = name;
        UIDText.Text = "User ID: " + name;
    }
}
