using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>The badge on the shop button: how many upgrades the player can afford right now.
/// Hidden while there are none and while the shop is open on its upgrading screen.</summary>
public sealed class ShopTally : Behaviour
{
    public SceneObject? box;
    public UiText? t;
    public ShopItem[] si = [];
    public Shop? s;
    public int upgradables;

    protected override void OnFrame()
    {
        upgradables = 0;
        foreach (var item in si)
            if (item != null && item.upgrade) upgradables++;
        // A closed shop shows no screen, whichever it was left on.
        if (upgradables == 0 || s is { ShopOpened: true, InUpgrades: true })
        {
            if (box != null) box.Visible = false;
            t?.SetText(ReadOnlySpan<char>.Empty);
            return;
        }
        if (box != null) box.Visible = true;
        if (t != null) t.Text = NumberText.Int(upgradables);
    }
}
