using System.Numerics;
using System.Reflection;
using System.Text;
using Zuvevar.Engine;

namespace Zuvevar.Game.Tests;

/// <summary>Zombies are spawned into the trees of dead ones: a reused zombie must be a new zombie.</summary>
public class ZombieReuseTests
{
    /// <summary>Everything about a zombie tree that the rules or the screen can see, except the random jump cooldown.</summary>
    static string Describe(SceneObject o, int depth = 0)
    {
        var b = new StringBuilder();
        b.Append(' ', depth * 2).Append($"{o.Name} [{o.Tag}] at {o.Transform.LocalPosition} turn {o.Transform.LocalRotation} scale {o.Transform.LocalScale} visible {o.Visible}\n");
        foreach (var c in o.Components)
        {
            b.Append(' ', depth * 2 + 1).Append(c.GetType().Name).Append(':');
            switch (c)
            {
                case Enemy e:
                    foreach (var f in typeof(Enemy).GetFields(BindingFlags.Public | BindingFlags.Instance))
                        if (f.Name != nameof(Enemy.jc)) b.Append($" {f.Name}={Show(f.GetValue(e))}");
                    b.Append($" enabled={e.Enabled}");
                    break;
                case Sprite s: b.Append($" {s.Picture?.Name} tint={s.Tint} opacity={s.Opacity} order={s.Order} size={s.Size} glow={s.GetFloat("Glow")}"); break;
                case ParticleEffect fx: b.Append($" playing={fx.IsPlaying} count={fx.Count} colour={fx.StartColor} burst={fx.Burst} order={fx.Order}"); break;
                case Body body: b.Append($" mass={body.Mass} velocity={body.Velocity}"); break;
                case CircleCollider col: b.Append($" r={col.Radius} layer={col.Layer} trigger={col.IsTrigger} on={col.Enabled}"); break;
                case BloodSpurtScript bs: b.Append($" {bs.TimeTilDelete}"); break;
            }
            b.Append('\n');
        }
        foreach (var child in o.Transform.Children) b.Append(Describe(child.Object, depth + 1));
        return b.ToString();
    }

    static string Show(object? v) => v switch
    {
        null => "null",
        SceneObject so => so.Name,
        Component c => c.GetType().Name + "@" + c.Object.Name,
        _ => v.ToString() ?? "",
    };

    [Fact]
    public void A_zombie_spawned_into_a_dead_ones_tree_is_a_new_zombie()
    {
        using var h = new GameHarness();
        h.Rt.Prefs.SetInt(PrefKeys.IsBlood, 1);
        h.Load(GameScene.Name);
        var zm = GameScene.Last!.ZombieManager;
        zm.Intermission = 1e7f;
        var template = zm.Zombie[0];
        var at = new Vector2(8, 8);

        var first = h.Rt.Spawn(template, at);
        var fresh = Describe(first);

        // A hard life: burnt, stunned, hit and glowing, shrunk, then killed; its blood and chunks fly off.
        var e = first.Get<Enemy>()!;
        e.OnFire = 3f;
        e.Stun = 1f;
        h.Frames(10);
        e.TakeDamage(15f, 3f, true);
        first.Get<Body>()!.Velocity = new Vector2(2, 0);
        h.Frames(5);
        e.TakeDamage(100f, 0f, true);
        h.Frames(2);
        Assert.True(first.IsRemoved);

        // The chunks outlive it for a while; then the tree is finished and taken by the next spawn.
        h.Frames(100);
        var second = h.Rt.Spawn(template, at);
        Assert.Same(first, second);
        Assert.Equal(fresh, Describe(second));

        // And it plays as one: it chases the player and dies as the first did.
        var player = GameScene.Last!.Player.Transform.Position;
        var start = Vector2.Distance(second.Transform.Position, player);
        h.Frames(50);
        Assert.True(Vector2.Distance(second.Transform.Position, player) < start - 1f);
        var alive = zm.TotalZombiesAlive;
        second.Get<Enemy>()!.TakeDamage(100f, 0f, true);
        h.Frames(2);
        Assert.True(second.IsRemoved);
        Assert.Equal(alive - 1f, zm.TotalZombiesAlive);
    }
}
