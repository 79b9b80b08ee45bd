using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The settings screen's controller; here, its name entry. A player without a stored name gets a
/// panel that stays until a name the board does not know yet, at most 15 characters, is confirmed.
/// </summary>
public sealed class AdminKey : Behaviour
{
    // ---- name entry ----
    public Highscores? H;
    /// <summary>Where the name is typed.</summary>
    public TextInput? ForceS;
    /// <summary>The confirm button's picture: white when the name can be confirmed, grey otherwise.</summary>
    public UiImage? ForceButton;
    public SceneObject? ForceNameEnter;
    /// <summary>The last answer said the name is on the board.</summary>
    public bool NameTaken;
    public SceneObject? NameTakenPrompt;
    /// <summary>An answer has arrived for the current text.</summary>
    public bool Verified;
    public SceneObject? VerifyingPrompt;

    /// <summary>Longest name, in UTF-16 code units.</summary>
    public const int MaxNameLength = 15;
    static readonly Color Unconfirmable = new(0.65f, 0.65f, 0.65f, 1f);

    protected override void OnStart()
    {
        if (ForceNameEnter != null) ForceNameEnter.Visible = Prefs.GetString(PrefKeys.User).Length == 0;
    }

    /// <summary>The typed name changed.</summary>
    public void PatchUsername()
    {
        if (ForceButton != null) ForceButton.Tint = Unconfirmable;
        Verified = false;
    }

    /// <summary>The typed name is complete: ask the board.</summary>
    public void EndVerification()
    {
        H?.CheckExistPrompt(ForceS?.Text ?? "");
        if (VerifyingPrompt != null) VerifyingPrompt.Visible = true;
        Verified = false;
    }

    /// <summary>The board's answer for the name last sent.</summary>
    public void UpdateNameTaken(bool is1, bool noname)
    {
        // The answer is for the name that was checked; once the text has moved on it says nothing.
        if (H != null && ForceS != null && H.checkUrl != ForceS.Text) return;
        Prefs.SetInt(PrefKeys.GiveTut, 1);
        NameTaken = is1;
        Verified = true;
        if (VerifyingPrompt != null) VerifyingPrompt.Visible = false;
        if (noname)
        {
            if (ForceButton != null) ForceButton.Tint = Unconfirmable;
            if (NameTakenPrompt != null) NameTakenPrompt.Visible = false;
        }
        else if (is1)
        {
            if (ForceButton != null) ForceButton.Tint = Unconfirmable;
            if (NameTakenPrompt != null) NameTakenPrompt.Visible = true;
        }
        else
        {
            if (ForceButton != null) ForceButton.Tint = Color.White;
            if (NameTakenPrompt != null) NameTakenPrompt.Visible = false;
        }
    }

    /// <summary>Whether the confirm button would take the typed name now.</summary>
    public bool CanConfirm
    {
        get
        {
            var text = ForceS?.Text ?? "";
            return text.Length is > 0 and <= MaxNameLength && !NameTaken && Verified;
        }
    }

    /// <summary>The confirm button: silent when the name cannot be taken (the tint and notices say why).</summary>
    public void ConfirmPatchUser()
    {
        if (!CanConfirm) return;
        var name = ForceS!.Text;
        Prefs.SetString(PrefKeys.User, name);
        Highscores.AddNewHighscore(name, 0);
        if (ForceNameEnter != null) ForceNameEnter.Visible = false;
        Log.Info("Name now equals '" + name + "'");
        // The tutorial pages open from here once the menu has them.
    }
}
