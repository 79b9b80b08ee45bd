using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>A holder in a shared place for one passing panel, and when that panel has something to show.</summary>
public sealed class QueueSlot : Component
{
    /// <summary>Whether the panel wants to be seen now (its own opacity, as its rules set it).</summary>
    public Func<bool> Wants = () => false;
    /// <summary>Shows before every slot without it, and sends them away while it shows.</summary>
    public bool First;
    /// <summary>The panel in the slot; the slot is as tall as it is.</summary>
    public UiRect? Panel;
    /// <summary>Opens and shuts the slot: the queue's own opacity over whatever the panel does.</summary>
    public OpacityGroup Gate = null!;
    /// <summary>Shown now (it wants to be and there is room).</summary>
    public bool Shown { get; internal set; }
    internal long since = -1;
    internal int index;
}

/// <summary>
/// A place on the screen that several passing panels share (warnings and notices, the tip and the
/// perk's card, the wave banner and the intermission card). Those that want to show are set one
/// under another from the place's top edge (or above one another from its bottom edge) in the
/// order they came, as many as fit; the others wait, hidden, until there is room. A slot marked
/// first goes before the rest and sends them away while it shows. When a panel leaves, the ones
/// after it glide up into its room.
/// </summary>
public sealed class RegionQueue : Behaviour
{
    /// <summary>Stack from the bottom edge up instead of from the top down.</summary>
    public bool FromBottom;
    /// <summary>Canvas units between two panels.</summary>
    public float Gap = 10f;
    /// <summary>Canvas units per second a panel moves to close a gap.</summary>
    public float GlideSpeed = 900f;
    /// <summary>Something drawn over the game holds the place (a replay's controls): every panel waits.</summary>
    public bool Held;

    readonly List<QueueSlot> slots = new();
    readonly List<QueueSlot> order = new();
    long frame;

    public IReadOnlyList<QueueSlot> Slots => slots;

    /// <summary>
    /// A slot for a panel in the place <paramref name="region"/>, as wide as the place: build the
    /// panel in it, laid out from the slot's top left (or bottom left, for a place that stacks from
    /// the bottom). Made while the screen is built; the queue that runs the place comes last.
    /// </summary>
    public static SceneObject Slot(SceneObject region, string name, float height, Func<bool> wants, bool fromBottom = false, bool first = false)
    {
        var o = region.AddChild(name + "Slot");
        var r = o.Add<UiRect>();
        var edge = fromBottom ? 0f : 1f;
        r.AnchorMin = new Vector2(0, edge);
        r.AnchorMax = new Vector2(1, edge);
        r.Pivot = new Vector2(0.5f, edge);
        r.AnchoredPosition = Vector2.Zero;
        r.Size = new Vector2(0, height);
        var gate = o.Add<OpacityGroup>();
        gate.Alpha = 0f;
        gate.BlocksPointer = false;
        gate.Interactable = false;
        var s = o.Add<QueueSlot>();
        s.Wants = wants;
        s.First = first;
        s.Gate = gate;
        return o;
    }

    protected override void OnStart()
    {
        foreach (var c in Transform.Children)
            if (c.Object.Get<QueueSlot>() is { } s)
            {
                s.index = slots.Count;
                slots.Add(s);
            }
    }

    protected override void OnFrame()
    {
        frame++;
        var room = Object.Get<UiRect>()?.UnscaledSize.Y ?? 0f;
        order.Clear();
        var firstWants = false;
        foreach (var s in slots)
        {
            var wants = s.Object.VisibleInTree && s.Wants();
            if (!wants)
            {
                s.since = -1;
                Close(s);
                continue;
            }
            if (s.since < 0) s.since = frame;
            firstWants |= s.First;
            order.Add(s);
        }
        order.Sort(InLine);

        var offset = 0f;
        var step = Time.UnscaledDelta * GlideSpeed;
        var full = false;
        foreach (var s in order)
        {
            var rect = s.Object.Get<UiRect>()!;
            var h = s.Panel != null ? s.Panel.UnscaledSize.Y : rect.Size.Y;
            if (rect.Size.Y != h) rect.Size = new Vector2(rect.Size.X, h);
            // The first in line always shows; a later one only where it fits, and not beside a first.
            full |= Held || offset > 0f && offset + h > room || firstWants && !s.First;
            if (full) { Close(s); continue; }
            var target = FromBottom ? offset : -offset;
            var y = rect.AnchoredPosition.Y;
            // A panel coming in starts in its place; one already showing glides there.
            if (!s.Shown) y = target;
            else y = y < target ? MathF.Min(target, y + step) : MathF.Max(target, y - step);
            rect.AnchoredPosition = new Vector2(0f, y);
            Open(s);
            offset += h + Gap;
        }
    }

    // Firsts ahead, then by when each came; the build order breaks a tie.
    static readonly Comparison<QueueSlot> InLine = (a, b) =>
        a.First != b.First ? (a.First ? -1 : 1) : a.since != b.since ? a.since.CompareTo(b.since) : a.index.CompareTo(b.index);

    static void Open(QueueSlot s)
    {
        s.Shown = true;
        s.Gate.Alpha = 1f;
        s.Gate.Interactable = true;
    }

    static void Close(QueueSlot s)
    {
        s.Shown = false;
        s.Gate.Alpha = 0f;
        s.Gate.Interactable = false;
    }
}
