using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>Developer mode only: F9 in the menu adds the developers' grant (not saved until the next save).</summary>
public sealed class DeveloperKeys : Behaviour
{
    public AdminKey? Admin;

    protected override void OnFrame()
    {
        if (Runtime.Host.DeveloperMode && Input.WasPressed(Key.F9)) Admin?.InfiniteMoney();
    }
}
