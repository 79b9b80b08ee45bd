/*
 * Checks that StateHash.Of gives a different value after a small change to the state of a run.
 * Each theory hashes a state, applies the change handed over by its data table and hashes again,
 * with the case's label as the failure message. One theory works on two bare objects and also
 * shows that a removed object leaves the hash alone. The other loads the real game scene and
 * changes the player, the zombie manager, the clock or the player's money.
 */
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game.Tests;

public class StateHashTests
{
    // Each case changes one thing a player could see by the least step it can take, and must show.
    public static TheoryData<string, Action<SceneObject>> Changes => new()
    {
        { "a character of a short name", o => o.Name = "Zb" },
        { "a character after the first four", o => o.Name = "Za\0\0x" },
        { "a name only longer by a zero character", o => o.Name = "Za\0" },
        { "the x of the place by one bit", o => o.Transform.Position = new Vector2(BitIncrement(1.5f), -2f) },
        { "the sign of the y", o => o.Transform.Position = new Vector2(1.5f, 2f) },
        { "the turn", o => o.Transform.Rotation = 0.001f },
        { "the visibility", o => o.Visible = false },
        { "the object removed", o => o.Runtime.Remove(o) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void One_change_to_one_object_changes_the_hash(string what, Action<SceneObject> change)
    {
        using var h = new GameHarness();
        // The two trailing zero characters are part of the test: one case differs only in how many
        // zeros end the name, another only in a fifth character, so a hash that stopped at a zero
        // or after four characters would miss them.
        var a = h.Rt.CreateObject("Za\0\0");
        var b = h.Rt.CreateObject("Zombie body");
        a.Transform.Position = new Vector2(1.5f, -2f);
        b.Transform.Position = new Vector2(-3f, 4f);
        var before = StateHash.Of(h.Rt);
        var copy = h.Rt.CreateObject("probe");
        h.Rt.Remove(copy);
        Assert.Equal(before, StateHash.Of(h.Rt)); // a removed object counts for nothing

        change(a);
        Assert.True(before != StateHash.Of(h.Rt), what);
    }

    public static TheoryData<string, Action<GameScene.Parts>> RunChanges => new()
    {
        { "the revive time left by one bit", p => p.Player.ttr = MathF.BitIncrement(p.Player.ttr) },
        { "down", p => p.Player.IsDead = true },
        { "the revive used", p => p.Player.CanRevive = false },
        { "the run over", p => p.ZombieManager.GameOver = true },
        { "time stopped", p => p.Player.Runtime.Time.Scale = 0f },
        { "a gold coin spent", p => GameControl.control!.gold -= 1f },
        { "the score in the currency", p => GameControl.control!.currency += 1f },
    };

    [Theory]
    [MemberData(nameof(RunChanges))]
    public void Where_the_run_stands_with_its_revive_and_its_end_changes_the_hash(string what, Action<GameScene.Parts> change)
    {
        using var h = new GameHarness();
        h.Load(GameScene.Name);
        // Set before the first hash, so the coin case differs from it by exactly one: 50 against
        // 49.
        GameControl.control!.gold = 50f;
        var before = StateHash.Of(h.Rt);
        change(GameScene.Last!);
        Assert.True(before != StateHash.Of(h.Rt), what);
    }

    static float BitIncrement(float f) => MathF.BitIncrement(f);
}
