using Zuvevar.Engine;

namespace Zuvevar.Game;

#pragma warning disable CS8981 // the class keeps the lower-case name the menu knows it by
/// <summary>
/// The patch notes: shown once after each update, until closed. A brand-new player (the starter
/// pack still on offer) never sees them.
/// </summary>
public sealed class versionCheck : Behaviour
{
    /// <summary>This build's version.</summary>
    public float Version;
    public SceneObject? PatchNotes;
    /// <summary>The menu's starter pack offer.</summary>
    public SceneObject? StarterPack;
    /// <summary>The panel's title.</summary>
    public UiText? v;

    protected override void OnCreate()
    {
        if (v != null) v.Text = "What's New With v" + NumberText.General(Version);
        if (StarterPack != null && StarterPack.VisibleInTree) Prefs.SetFloat(PrefKeys.Version, Version);
        if (PatchNotes != null) PatchNotes.Visible = Prefs.GetFloat(PrefKeys.Version) != Version;
    }

    public void OpenNotes() { if (PatchNotes != null) PatchNotes.Visible = true; }

    public void CloseNotes()
    {
        if (PatchNotes != null) PatchNotes.Visible = false;
        Prefs.SetFloat(PrefKeys.Version, Version);
    }
}
