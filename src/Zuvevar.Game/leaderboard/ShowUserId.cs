using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>The stored player name, shown in the menu; a name confirmed on this screen shows at once.
/// A name played before the board could check it says so.</summary>
public sealed class ShowUserId : Behaviour
{
    public const string UncheckedMark = "  (not checked yet)";

    public UiText? UIDText;
    string? shown;
    int shownState;

    protected override void OnStart() => Show();
    protected override void OnFrame() => Show();

    void Show()
    {
        var name = Prefs.GetString(PrefKeys.User);
        var state = NameClaim.State(Prefs);
        if (UIDText == null || (ReferenceEquals(name, shown) && state == shownState)) return;
        shown = name;
        shownState = state;
        UIDText.Text = "User ID: " + name + (state == NameClaim.Unchecked && name.Length > 0 ? UncheckedMark : "");
    }
}
