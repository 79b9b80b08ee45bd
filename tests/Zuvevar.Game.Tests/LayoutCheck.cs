using System.Globalization;
using Zuvevar.Engine;

namespace Zuvevar.Game.Tests;

/// <summary>
/// Looks at the UI as it is laid out now, as the window would draw it, and tells where two texts,
/// buttons or panels lie on each other, where a text does not fit its own box (spills out or is
/// cut off), and where something leaves the screen. Texts are measured with the font files the
/// game draws in (DejaVu Sans, package fonts-dejavu-core), at the size the window's scale gives.
/// </summary>
public static class LayoutCheck
{
    sealed record Faces(ITextFace Regular, ITextFace Bold) : ITextMetrics;

    static readonly Lazy<ITextMetrics> metrics = new(() =>
    {
        // The desktop bakes its faces at this size; advances come out in whole pixels there.
        const int bake = 96;
        return new Faces(TrueTypeFace.Load(FontFile("DejaVuSans.ttf"), bake), TrueTypeFace.Load(FontFile("DejaVuSans-Bold.ttf"), bake));
    });

    /// <summary>The game's faces, from the font files it loads when they are installed.</summary>
    public static ITextMetrics Metrics => metrics.Value;

    static string FontFile(string name)
    {
        foreach (var dir in new[] { "/usr/share/fonts", "/usr/local/share/fonts" })
        {
            if (!Directory.Exists(dir)) continue;
            foreach (var f in Directory.EnumerateFiles(dir, name, SearchOption.AllDirectories)) return f;
        }
        throw new FileNotFoundException($"{name} is not installed: the layout checks measure text with it (package fonts-dejavu-core)");
    }

    /// <summary>Something on the screen: a text's lines, a button, or a picture or panel.</summary>
    /// <summary>Something on the screen: a text's lines, a button, or a picture or panel (no object: an immediate-mode label).</summary>
    readonly record struct Item(SceneObject? Object, Rect Area, string Kind);

    /// <summary>Canvas units two things may share at an edge before it counts as lying on each other.</summary>
    const float Touch = 1f;

    /// <summary>What a screen has that lies over other things on purpose.</summary>
    public sealed record Allow
    {
        /// <summary>Pictures left out altogether (a glow round a button, a marker pinned to the world).</summary>
        public string[] Decorations { get; init; } = [];
        /// <summary>Things that may lie on each other but on nothing else (pop-ups of one kind, drawn where a dice falls).</summary>
        public string[] Crowds { get; init; } = [];
        /// <summary>Pieces that reach past their place by design (a background that slides out from the screen's edge).</summary>
        public string[] Overhangs { get; init; } = [];
        /// <summary>Views the player scrolls: a row half in view at their edge is what scrolling is.</summary>
        public string[] Scrolled { get; init; } = [];
    }

    /// <summary>Every fault on screen now, one line each.</summary>
    public static List<string> Faults(Runtime rt, Allow? allow = null)
    {
        allow ??= new Allow();
        var decorations = allow.Decorations;
        var ui = rt.Ui;
        ui.TextMetrics = Metrics;
        var nodes = ui.Layout();
        var canvas = new Rect(0, 0, ui.CanvasSize.X, ui.CanvasSize.Y);
        var faults = new List<string>();

        // A shade over the whole screen hides what was drawn before it.
        var from = 0;
        for (var i = 0; i < nodes.Count; i++)
            if (IsShade(nodes[i], canvas)) from = i + 1;

        var items = new List<Item>();
        for (var i = from; i < nodes.Count; i++)
        {
            var n = nodes[i];
            if (n.Alpha < 0.05f) continue;
            var o = n.Rect.Object;
            if (Decorated(o, decorations)) continue;
            if (o.Get<UiText>() is { } t && t.Color.A * n.Alpha >= 0.05f && ui.MeasureText(t, n.Area, out var ink, out var fits))
            {
                if (n.Clip is { } clip && !Overlaps(ink, clip)) continue; // scrolled out of view
                var name = Name(o) + " \"" + Short(t.Text) + "\"";
                if (!fits) faults.Add($"{name} does not fit its box: {Show(ink)} in {Show(n.Area)}");
                else if (n.Clip is { } c && !Inside(ink, c) && !Decorated(o, allow.Scrolled)) faults.Add($"{name} is cut off by its view: {Show(ink)} in {Show(c)}");
                if (!Inside(ink, canvas)) faults.Add($"{name} leaves the screen: {Show(ink)}");
                items.Add(new Item(o, Clipped(ink, n.Clip), "text"));
            }
            if (o.Get<Button>() != null)
            {
                var seen = Clipped(n.Area, n.Clip);
                if (seen.W > 0 && seen.H > 0 && !Inside(seen, canvas)) faults.Add($"{Name(o)} leaves the screen: {Show(seen)}");
                items.Add(new Item(o, seen, "button"));
            }
            else if (o.Get<UiImage>() is { } img && img.Fill == FillMode.None && img.Tint.A * img.Opacity * n.Alpha >= 0.05f
                && !IsShade(n, canvas) && !FullScreen(n.Area, canvas))
            {
                items.Add(new Item(o, Clipped(Turned(n), n.Clip), img.Picture != null ? "picture" : "panel"));
            }
        }

        // A piece can cover part of its own screen on purpose (a lock over a locked offer): what an
        // opaque panel drawn later wholly covers, within the panel's own parent, is not seen.
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var under = items[i];
            for (var j = i + 1; j < items.Count; j++)
            {
                var cover = items[j];
                if (cover.Kind != "panel" || cover.Object?.Get<UiImage>() is not { } img || img.Tint.A * img.Opacity < 0.95f) continue;
                var parent = cover.Object.Transform.Parent;
                if (parent?.Parent == null || !Within(under.Object, parent.Object) || Within(under.Object, cover.Object)) continue;
                if (!Inside(under.Area, cover.Area)) continue;
                items.RemoveAt(i);
                break;
            }
        }

        // The immediate-mode labels (the frame-time read-out), in screen pixels.
        foreach (var l in rt.Labels.Entries)
        {
            if (string.IsNullOrEmpty(l.Text) || l.FontSize <= 0 || ui.Scale <= 0) continue;
            var face = l.FontSize >= TextLayout.BoldFromPixels ? Metrics.Bold : Metrics.Regular;
            var block = TextLayout.Block(face, l.Text, l.FontSize, 0f);
            var left = TextLayout.Left(l.Align, l.X, l.W, block.Widest);
            var at = ui.ScreenToCanvas(new System.Numerics.Vector2(left, l.Y + block.Height));
            items.Add(new Item(null, new Rect(at.X, at.Y, block.Widest / ui.Scale, block.Height / ui.Scale), "label \"" + Short(l.Text) + "\""));
        }

        for (var a = 0; a < items.Count; a++)
        for (var b = a + 1; b < items.Count; b++)
        {
            var (x, y) = (items[a], items[b]);
            if (x.Area.W <= 0 || y.Area.W <= 0 || x.Area.H <= 0 || y.Area.H <= 0) continue;
            if (Within(x.Object, y.Object) || Within(y.Object, x.Object)) continue;
            if (Backing(x, y)) continue;
            if (!Overlaps(x.Area, y.Area)) continue;
            if (Crowd(x.Object, allow.Crowds) is { } cx && cx == Crowd(y.Object, allow.Crowds)) continue;
            faults.Add($"{x.Kind} {Name(x.Object)}{Said(x.Object)} lies on {y.Kind} {Name(y.Object)}{Said(y.Object)}: {Show(x.Area)} and {Show(y.Area)}");
        }
        return faults;
    }

    /// <summary>
    /// Pieces under a place (a node named …Place) that reach outside it. <paramref name="allow"/>'s
    /// overhangs may; what is hidden or faded out is not looked at.
    /// </summary>
    public static List<string> OutsidePlaces(Runtime rt, Allow? allow = null)
    {
        allow ??= new Allow();
        var ui = rt.Ui;
        ui.TextMetrics = Metrics;
        var faults = new List<string>();
        foreach (var n in ui.Layout())
        {
            if (n.Alpha < 0.05f) continue;
            var o = n.Rect.Object;
            if (Decorated(o, allow.Decorations) || Decorated(o, allow.Overhangs) || o.Name.EndsWith("Place", StringComparison.Ordinal)) continue;
            UiRect? place = null;
            for (var t = o.Transform.Parent; t != null && place == null; t = t.Parent)
                if (t.Object.Name.EndsWith("Place", StringComparison.Ordinal)) place = t.Object.Get<UiRect>();
            if (place == null) continue;
            Rect area;
            if (o.Get<UiText>() is { } text)
            {
                if (text.Color.A * n.Alpha < 0.05f || !ui.MeasureText(text, n.Area, out area, out _)) continue;
            }
            else if (o.Get<Button>() != null || o.Get<UiImage>() is { } img && img.Tint.A * img.Opacity > 0.05f) area = n.Area;
            else continue;
            if (n.Clip is { } c) area = Clipped(area, c);
            if (area.W <= 0 || area.H <= 0) continue;
            if (!Inside(area, place.CanvasRect))
                faults.Add($"{Name(o)}{Said(o)} reaches out of {place.Object.Name}: {Show(area)} in {Show(place.CanvasRect)}");
        }
        return faults;
    }

    /// <summary>A panel drawn before a text of the same parent, wholly under the text's lines: the text's backing (the gun line's strip).</summary>
    static bool Backing(Item under, Item over) =>
        under.Kind == "panel" && over.Kind == "text" && under.Object != null && over.Object != null
        && under.Object.Transform.Parent == over.Object.Transform.Parent && Inside(over.Area, under.Area);

    /// <summary>Where a picture lies as the window draws it: turned about its pivot (an arc on the side a bite came from).</summary>
    static Rect Turned(in UiNode n)
    {
        var a = n.Rotation * MathF.PI / 180f;
        var (sin, cos) = (MathF.Abs(MathF.Sin(a)), MathF.Abs(MathF.Cos(a)));
        if (sin < 1e-3f) return n.Area;
        var pivot = n.Area.Min + n.Area.Size * n.Rect.Pivot;
        var centre = n.Area.Center;
        // The middle turns about the pivot; the size becomes that of the turned box's bounds.
        var d = centre - pivot;
        var (s, c) = MathF.SinCos(a);
        var mid = pivot + new System.Numerics.Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
        var w = n.Area.W * cos + n.Area.H * sin;
        var h = n.Area.W * sin + n.Area.H * cos;
        return new Rect(mid.X - w / 2f, mid.Y - h / 2f, w, h);
    }

    static string? Crowd(SceneObject? o, string[] crowds)
    {
        for (var t = o?.Transform; t != null; t = t.Parent)
            if (Array.IndexOf(crowds, t.Object.Name) >= 0) return t.Object.Name;
        return null;
    }

    /// <summary>A backdrop or an overlay the size of the screen: what lies on it is its screen's, not a fault.</summary>
    static bool FullScreen(Rect area, Rect canvas) => area.W >= canvas.W * 0.95f && area.H >= canvas.H * 0.95f;

    static bool IsShade(in UiNode n, Rect canvas) =>
        n.Rect.Object.Get<UiImage>() is { Picture: null } img && img.Tint.A * img.Opacity * n.Alpha >= 0.5f
        && n.Area.W >= canvas.W * 0.95f && n.Area.H >= canvas.H * 0.95f;

    static bool Decorated(SceneObject o, string[] names)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (Array.IndexOf(names, t.Object.Name) >= 0) return true;
        return false;
    }

    /// <summary>Whether <paramref name="inner"/> is <paramref name="outer"/> or drawn as part of it.</summary>
    static bool Within(SceneObject? inner, SceneObject? outer)
    {
        if (inner == null || outer == null) return false;
        for (var t = inner.Transform; t != null; t = t.Parent)
            if (t.Object == outer) return true;
        return false;
    }

    static bool Overlaps(Rect a, Rect b) =>
        MathF.Min(a.X + a.W, b.X + b.W) - MathF.Max(a.X, b.X) > Touch && MathF.Min(a.Y + a.H, b.Y + b.H) - MathF.Max(a.Y, b.Y) > Touch;

    static bool Inside(Rect a, Rect outer) =>
        a.X >= outer.X - Touch && a.Y >= outer.Y - Touch && a.X + a.W <= outer.X + outer.W + Touch && a.Y + a.H <= outer.Y + outer.H + Touch;

    static Rect Clipped(Rect r, Rect? clip)
    {
        if (clip is not { } c) return r;
        var x0 = MathF.Max(r.X, c.X); var y0 = MathF.Max(r.Y, c.Y);
        var x1 = MathF.Min(r.X + r.W, c.X + c.W); var y1 = MathF.Min(r.Y + r.H, c.Y + c.H);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    static string Name(SceneObject? o)
    {
        if (o == null) return "";
        var p = o.Transform.Parent?.Object;
        return p == null ? o.Name : p.Name + "/" + o.Name;
    }

    static string Said(SceneObject? o) => o?.Get<UiText>() is { } t ? " \"" + Short(t.Text) + "\"" : "";

    static string Short(string s) => s.Length <= 40 ? s.Replace('\n', ' ') : s[..37].Replace('\n', ' ') + "...";

    static string Show(Rect r) => string.Create(CultureInfo.InvariantCulture, $"({r.X:0},{r.Y:0} {r.W:0}x{r.H:0})");
}
