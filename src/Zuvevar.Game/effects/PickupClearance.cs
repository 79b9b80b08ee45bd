using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// HUD panels that lie over the arena fade while a gun lying on the ground or a dropped crate is
/// under them, so a pickup is never hidden behind the HUD; they come back once it is gone or clear.
/// A panel that must stay readable (the scouting card) fades only its backing: its plain-colour
/// images (the panel, its button faces) go, its writing and pictures stay.
/// </summary>
public sealed class PickupClearance : Behaviour
{
    /// <summary>The names of the panels that may cover the arena; found when the scene starts, as some are built later.</summary>
    public string[] PanelNames = [];
    /// <summary>Those of <see cref="PanelNames"/> that fade only their backing.</summary>
    public string[] BackingOnlyNames = [];
    public UiRect?[] Panels { get; private set; } = [];
    /// <summary>Where the latest crate drops.</summary>
    public CrateManager? Crates;
    /// <summary>Opacity of a panel with a pickup under it.</summary>
    public float DimmedTo = 0.25f;
    /// <summary>Opacity per second while fading either way.</summary>
    public float FadeSpeed = 5f;
    /// <summary>Canvas units round a pickup's centre that count as the pickup.</summary>
    public float PickupReach = 50f;

    OpacityGroup?[] groups = [];
    // Per backing-only panel: its plain-colour images, and how far they are faded now.
    UiImage[]?[] backings = [];
    float[] backingDim = [];
    readonly List<SceneObject> weapons = new(16);

    protected override void OnStart()
    {
        Panels = new UiRect?[PanelNames.Length];
        for (var i = 0; i < PanelNames.Length; i++) Panels[i] = Runtime.FindByName(PanelNames[i])?.Get<UiRect>();
        groups = new OpacityGroup?[Panels.Length];
        backings = new UiImage[]?[Panels.Length];
        backingDim = new float[Panels.Length];
        var images = new List<UiImage>();
        for (var i = 0; i < Panels.Length; i++)
        {
            var o = Panels[i]?.Object;
            if (o == null) continue;
            backingDim[i] = 1f;
            if (Array.IndexOf(BackingOnlyNames, PanelNames[i]) < 0)
            {
                groups[i] = o.Get<OpacityGroup>() ?? o.Add<OpacityGroup>();
                continue;
            }
            images.Clear();
            o.GetAllInChildren(images, includeHidden: true);
            images.RemoveAll(img => img.Picture != null);
            backings[i] = images.ToArray();
        }
    }

    /// <summary>Whether a pickup lies under panel <paramref name="i"/> now.</summary>
    public bool Covers(int i) => i < Panels.Length && Panels[i] is { } p && p.Object.VisibleInTree && AnyUnder(p.CanvasRect);

    protected override void OnFrame()
    {
        var dt = Time.UnscaledDelta;
        weapons.Clear();
        Runtime.FindAllWithTag("Weapon", weapons);
        for (var i = 0; i < Panels.Length; i++)
        {
            var g = groups[i];
            var backing = backings[i];
            if (g == null && backing == null) continue;
            var target = Covers(i) ? DimmedTo : 1f;
            if (g != null) g.Dim = Towards(g.Dim, target, FadeSpeed * dt);
            if (backing == null) continue;
            var d = backingDim[i] = Towards(backingDim[i], target, FadeSpeed * dt);
            foreach (var img in backing) img.Opacity = d;
        }
    }

    static float Towards(float now, float target, float step) => now < target ? MathF.Min(target, now + step) : MathF.Max(target, now - step);

    bool AnyUnder(Rect panel)
    {
        var cam = Runtime.Camera;
        if (cam == null) return false;
        foreach (var w in weapons)
        {
            if (w.IsRemoved || w.Get<Weapon>() is not { Equipped: false }) continue;
            if (Near(panel, Runtime.Ui.WorldToCanvas(cam, w.Transform.Position))) return true;
        }
        var crate = Crates?.recentlySpawned;
        if (crate != null && !crate.IsRemoved && crate.Transform.ChildCount > 0)
        {
            var box = crate.Transform.GetChild(0).Object;
            if (!box.IsRemoved && box.VisibleInTree && Near(panel, Runtime.Ui.WorldToCanvas(cam, box.Transform.Position))) return true;
        }
        return false;
    }

    bool Near(Rect r, Vector2 at)
        => at.X > r.X - PickupReach && at.X < r.X + r.W + PickupReach && at.Y > r.Y - PickupReach && at.Y < r.Y + r.H + PickupReach;
}
