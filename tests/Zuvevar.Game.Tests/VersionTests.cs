using System.Reflection;
using Zuvevar.Engine;

namespace Zuvevar.Game.Tests;

/// <summary>The build's version comes from the project (or the release's tag) and is what the menu and the notes show.</summary>
public class VersionTests
{
    [Fact]
    public void The_version_is_the_projects_own_and_the_menu_and_the_patch_notes_show_it()
    {
        var built = typeof(GameInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
        Assert.Equal(built.Split('+')[0], GameInfo.Version);
        Assert.Matches(@"^\d+\.\d+$", GameInfo.Version);

        using var h = new GameHarness();
        h.Rt.Prefs.SetInt(PrefKeys.StarterPack, 1); // not a first start, so the notes show
        h.Load(MenuScene.Name);
        h.Frame(0.02f);
        Assert.Equal("v" + GameInfo.Version, h.Rt.FindByName("Version")!.Get<UiText>()!.Text);
        var notes = SettingsMenu.Last!.Notes;
        Assert.Equal("What's New With v" + GameInfo.Version, notes.Check.v!.Text);
        Assert.Equal(float.Parse(GameInfo.Version, System.Globalization.CultureInfo.InvariantCulture), notes.Check.Version);
    }
}
