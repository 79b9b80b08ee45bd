using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>Developer mode only: F9 in the menu adds the developers' grant (not saved until the next save).</summary>
public sealed class DeveloperKeys : Behaviour
{
    public AdminKey? Admin;

    protected override void OnFrame()
    {
        if (!Runtime.Host.DeveloperMode || Admin == null || !Input.WasPressed(Key.F9)) return;
        Admin.InfiniteMoney();
        Admin.MsgPrompt?.Prompt("Developer grant: 50 gold, 10000 coins, 5 diamonds (kept at the next save)");
    }
}
