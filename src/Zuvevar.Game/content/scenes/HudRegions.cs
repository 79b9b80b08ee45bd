using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// Where each kind of thing on the game screen lives. Every place hangs from a corner, an edge or
/// the middle of the canvas, which is 1920 × 1080 at the least: a window of another shape only
/// adds room between places, so places that never meet at 16:9 never meet at any shape. Things
/// that could be up at the same time have places of their own; things that share a place take
/// turns in its queue (<see cref="RegionQueue"/>). Each screen piece is laid out inside its place
/// where it is built.
/// </summary>
public static class HudRegions
{
    /// <summary>A place: its anchors on the canvas and its corners' offsets from them (lower left, upper right; y up).</summary>
    public readonly record struct Region(string Name, Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Min, Vector2 Max, string Holds);

    static readonly Vector2 TopLeft = new(0, 1), Top = new(0.5f, 1), TopRight = new(1, 1), Centre = new(0.5f, 0.5f),
        BottomLeft = new(0, 0), BottomMid = new(0.5f, 0), BottomRight = new(1, 0);

    public static readonly Region Vitals = new("VitalsPlace", TopLeft, TopLeft, new(20, -310), new(560, -32),
        "health, shield, level and experience, the wave line, the perk's badge, experience and level-up pop-ups");
    public static readonly Region Toast = new("ToastPlace", Top, Top, new(-380, -112), new(380, -16),
        "the message line, over every screen of the game");
    /// <summary>Down to just above the character, so a taller window gives the card more room.</summary>
    public static readonly Region Banner = new("BannerPlace", Centre, Top, new(-380, 86), new(380, -122),
        "the intermission card, and the wave banner while no card shows");
    public static readonly Region Score = new("ScorePlace", TopRight, TopRight, new(-560, -240), new(-20, -16),
        "the pause button, score, best and new best, score pop-ups");
    public static readonly Region Offer = new("OfferPlace", TopRight, TopRight, new(-500, -460), new(-20, -250),
        "the loot-crate offer");
    public static readonly Region Guide = new("GuidePlace", TopLeft, TopLeft, new(20, -710), new(540, -320),
        "the first run's slides");
    /// <summary>Kept clear: the character stands here whatever the zoom.</summary>
    public static readonly Region Player = new("PlayerPlace", Centre, Centre, new(-110, -76), new(110, 76),
        "nothing: the character");
    /// <summary>From below the character and the arcs of bites from below down to the tip's place.</summary>
    public static readonly Region Notices = new("NoticePlace", BottomMid, Centre, new(-400, 250), new(400, -110),
        "warnings and notices, in turn: the dead zone closing and burning, a diamond reward, too big to bash, one perk at a time, move to start");
    public static readonly Region GunLine = new("GunLinePlace", BottomRight, BottomRight, new(-560, 550), new(0, 610),
        "the held gun's line");
    /// <summary>As wide as the gun line, for the keys' lines beside the icon.</summary>
    public static readonly Region Gadgets = new("GadgetPlace", BottomRight, BottomRight, new(-560, 380), new(-20, 540),
        "the gadget, its stock and cooldown, its keys, and the drop button");
    public static readonly Region MoveStick = new("MoveStickPlace", BottomLeft, BottomLeft, new(70, 70), new(370, 370),
        "the move stick");
    public static readonly Region AimStick = new("AimStickPlace", BottomRight, BottomRight, new(-370, 70), new(-70, 370),
        "the aim stick");
    /// <summary>Room for the plate at the smallest letters an 800 × 600 window draws; empty while the read-out is off.</summary>
    public static readonly Region FrameTime = new("FrameTimePlace", BottomLeft, BottomLeft, new(4, 4), new(388, 68),
        "the frame-time read-out");
    public static readonly Region Bottom = new("BottomPlace", BottomLeft, BottomRight, new(390, 16), new(-390, 240),
        "the perk's card, and the tip while no perk card shows");

    public static readonly Region[] All = [Vitals, Toast, Banner, Score, Offer, Guide, Player, Notices, GunLine, Gadgets, MoveStick, AimStick, FrameTime, Bottom];

    /// <summary>A node on <paramref name="canvas"/> covering the place, to build its pieces in.</summary>
    public static SceneObject Place(SceneObject canvas, Region r)
    {
        var o = canvas.AddChild(r.Name);
        var rect = o.Add<UiRect>();
        rect.AnchorMin = r.AnchorMin;
        rect.AnchorMax = r.AnchorMax;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.Size = r.Max - r.Min;
        rect.AnchoredPosition = (r.Min + r.Max) / 2f;
        return o;
    }

    /// <summary>The places of one game screen, made before the pieces that go in them.</summary>
    public sealed class Places
    {
        /// <summary>Holds the always-on read-outs' places, so the death screen fades them out together.</summary>
        public SceneObject Main = null!;
        public SceneObject Vitals = null!, Toast = null!, Banner = null!, Score = null!, Offer = null!, Guide = null!,
            Notices = null!, GunLine = null!, Gadgets = null!, MoveStick = null!, AimStick = null!, FrameTime = null!, Bottom = null!;

        /// <summary>Starts the queues of the shared places, once everything in them is built.</summary>
        public void StartQueues()
        {
            Banner.Add<RegionQueue>();
            Notices.Add<RegionQueue>();
            Bottom.Add<RegionQueue>().FromBottom = true;
        }
    }

    /// <summary>The places on the HUD canvas; the message line's on its own canvas over every screen.</summary>
    public static Places Build(SceneObject hud, SceneObject promptCanvas)
    {
        var main = hud.AddChild("MainScreen");
        main.Add<UiRect>().Stretch();
        main.Add<OpacityGroup>().BlocksPointer = false;
        return new Places
        {
            Main = main,
            Vitals = Place(main, Vitals),
            Score = Place(main, Score),
            GunLine = Place(main, GunLine),
            Banner = Place(hud, Banner),
            Offer = Place(hud, Offer),
            Guide = Place(hud, Guide),
            Notices = Place(hud, Notices),
            Gadgets = Place(hud, Gadgets),
            MoveStick = Place(hud, MoveStick),
            AimStick = Place(hud, AimStick),
            FrameTime = Place(hud, FrameTime),
            Bottom = Place(hud, Bottom),
            Toast = Place(promptCanvas, Toast),
        };
    }
}
