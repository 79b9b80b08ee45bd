using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>Small builders for UI objects, so scene code reads as a layout.</summary>
public static class UiKit
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);

    /// <summary>A root that fills the canvas.</summary>
    public static SceneObject Canvas(Runtime rt, string name, int sortOrder = 0)
    {
        var o = rt.CreateObject(name);
        o.Add<UiRect>().Stretch().SortOrder = sortOrder;
        return o;
    }

    public static SceneObject Node(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = parent.AddChild(name);
        o.Add<UiRect>().Place(anchor, position, size);
        return o;
    }

    public static UiImage Image(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color tint, Picture? picture = null, float corner = 0)
    {
        var o = Node(parent, name, anchor, position, size);
        var img = o.Add<UiImage>();
        img.Tint = tint;
        img.Picture = picture;
        img.CornerRadius = corner;
        return img;
    }

    public static UiText Text(SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, Color color, TextAlign align = TextAlign.Center)
    {
        var o = Node(parent, name, anchor, position, size);
        var t = o.Add<UiText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Color = color;
        t.Align = align;
        return t;
    }

    public static Button Button(SceneObject parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Action onClick, Color? color = null, float fontSize = 44)
    {
        var img = Image(parent, name, anchor, position, size, color ?? Palette.Button, corner: 18);
        var b = img.Object.Add<Button>();
        b.OnClick = onClick;
        var t = Text(img.Object, "Label", label, Center, Vector2.Zero, Vector2.Zero, fontSize, Palette.Bone);
        t.Object.Get<UiRect>()!.Stretch();
        return b;
    }
}

/// <summary>Keeps a caption hidden while the text it labels is empty (the wave banner before the first wave).</summary>
public sealed class HideWhileEmpty : Behaviour
{
    public UiText? Watched;
    public SceneObject? Caption;

    protected override void OnFrame()
    {
        if (Watched != null && Caption != null) Caption.Visible = !Watched.Chars.IsEmpty;
    }
}

/// <summary>
/// Keeps a button dead while the screen it sits on is still fading in, so a press meant for the
/// screen before it (a double click) cannot land on it.
/// </summary>
public sealed class LiveWhenShown : Behaviour
{
    public OpacityGroup? Group;
    public Button? Button;
    /// <summary>The screen's opacity from which the button takes presses.</summary>
    public float Threshold = 0.5f;

    protected override void OnFrame()
    {
        if (Group != null && Button != null) Button.Interactable = Group.Alpha >= Threshold;
    }
}
