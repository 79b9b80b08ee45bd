using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// A health bar over each giant on the field: a few bars pinned to giants by their pinned-element
/// behaviour, handed out to the living giants every frame, the rest hidden.
/// </summary>
public sealed class GiantBars : Behaviour
{
    public LockToPos[] Bars = [];
    public UiImage[] Fills = [];

    readonly List<SceneObject> specials = new(32);
    readonly float[] fullHealth = new float[8];
    readonly Enemy?[] owner = new Enemy?[8];

    protected override void OnFrame()
    {
        specials.Clear();
        Runtime.FindAllWithTag("Special", specials);
        var used = 0;
        for (var i = 0; i < specials.Count && used < Bars.Length; i++)
        {
            var e = specials[i].Get<Enemy>();
            if (e == null || !e.IsGiant || e.hp <= 0f || !specials[i].VisibleInTree) continue;
            if (owner[used] != e) { owner[used] = e; fullHealth[used] = e.hp; }
            if (e.hp > fullHealth[used]) fullHealth[used] = e.hp;
            var bar = Bars[used];
            bar.Target = e.Transform;
            if (!bar.Object.Visible) bar.Object.Visible = true;
            Fills[used].FillAmount = Math.Clamp(e.hp / fullHealth[used], 0f, 1f);
            used++;
        }
        for (var i = used; i < Bars.Length; i++)
        {
            owner[i] = null;
            if (Bars[i].Object.Visible) Bars[i].Object.Visible = false;
        }
    }
}
