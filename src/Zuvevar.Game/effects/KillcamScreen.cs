using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The death screen with the moment of the fall behind it. From the fall on, a <see cref="Killcam"/>
/// catches up aside; once the death screen shows, the run's recording has ended (so its replay sees
/// the screen it saw) and the killcam is there, the screen's backdrop
/// turns see-through, a caption names what plays and its SKIP button takes the keyboard and
/// gamepad focus (Enter, Space or A skip; a click on it too; Esc and B still go back to the menu).
/// It ends by itself after the fall has been held a moment. A revive drops it; the next fall makes
/// a new one. Nothing here is read by play: it changes only the look of the death screen, and only
/// once the run is over.
/// </summary>
public sealed class KillcamScreen : Behaviour
{
    public Player? Player1;
    public ZombieManager? ZM;
    /// <summary>The death screen's own backdrop, opaque without a killcam.</summary>
    public UiImage? Backdrop;
    /// <summary>How much of the backdrop stays over a playing killcam, so the recap reads over it.</summary>
    public float BackdropOverKillcam = 0.5f;
    public SceneObject? Caption;
    public Button? Skip;
    /// <summary>The canvas the death screen lies on: the rest of it (the finished run's read-outs,
    /// panels and arrows) is hidden over the killcam, which brings its own arena, and shown again after.</summary>
    public SceneObject? Hud;
    readonly List<SceneObject> hidden = new(64);

    Killcam? killcam;
    int fallsSeen;
    float backdropAlpha = 1f;
    bool skipped;

    /// <summary>The killcam being prepared or shown, if any.</summary>
    public Killcam? Current => killcam;

    protected override void OnStart()
    {
        if (Backdrop != null) backdropAlpha = Backdrop.Tint.A;
        if (Caption != null) Caption.Visible = false;
        fallsSeen = RunStart.Of(Runtime).Falls;
    }

    protected override void OnFrame()
    {
        var start = RunStart.Of(Runtime);
        if (start.Falls != fallsSeen)
        {
            fallsSeen = start.Falls;
            Drop();
            skipped = false;
            if (start.DrawsKillcam && start.LastFall is { } fall)
            {
                killcam = new Killcam(fall, start.LastFallAt, Log, Runtime.Pictures);
                killcam.Prepare();
            }
        }
        if (killcam != null && Player1 != null && !Player1.IsDead) Drop(); // revived: that fall is not the end
        var over = start.RecordingOver && Player1 != null && Player1.IsDead && Player1.DeathScreen is { } d && d.Object.VisibleInTree && (ZM == null || ZM.GameOver);
        if (killcam != null && over)
        {
            killcam.Frame(Time.UnscaledDelta);
            if (killcam.Done) Drop();
        }
        Show(over && killcam is { Showing: true } ? killcam : null);
    }

    /// <summary>The SKIP button: the killcam goes, the recap stays.</summary>
    public void SkipKillcam()
    {
        skipped = true;
        Drop();
        Show(null);
    }

    /// <summary>Skipped by the player (not ended by itself).</summary>
    public bool Skipped => skipped;

    void Show(Killcam? shown)
    {
        RunStart.Of(Runtime).KillcamShown = shown?.Runtime;
        if (Backdrop != null)
        {
            var a = shown == null ? backdropAlpha : BackdropOverKillcam + (backdropAlpha - BackdropOverKillcam) * (1f - shown.Opacity);
            if (Backdrop.Tint.A != a) Backdrop.Tint = Backdrop.Tint.WithAlpha(a);
        }
        if (Caption != null && Caption.Visible != (shown != null)) Caption.Visible = shown != null;
        HideTheRestOfTheHud(shown != null);
        var keys = Player1?.DeathScreen?.Object.Get<FocusScreen>();
        if (keys != null && Skip != null)
        {
            // While it plays the focus starts on SKIP, so the first Enter skips rather than leaves.
            if (shown != null && keys.First != Skip) { keys.First = Skip; Runtime.Ui.Navigation.Focus(Skip); }
            else if (shown == null && keys.First == Skip) keys.First = Player1?.DeathScreen?.Object.Transform.Find("BackToMenu")?.Object.Get<Button>();
        }
    }

    void HideTheRestOfTheHud(bool hide)
    {
        if (!hide)
        {
            for (var i = 0; i < hidden.Count; i++) if (!hidden[i].IsRemoved) hidden[i].Visible = true;
            hidden.Clear();
            return;
        }
        var death = Player1?.DeathScreen?.Object;
        if (Hud == null || death == null) return;
        // Every frame: what the run still drives (the intermission panel) shows itself again otherwise.
        var children = Hud.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var o = children[i].Object;
            if (o == death || !o.Visible) continue;
            o.Visible = false;
            if (!hidden.Contains(o)) hidden.Add(o);
        }
    }

    void Drop()
    {
        killcam?.Dispose();
        killcam = null;
    }

    protected override void OnRemove()
    {
        Drop();
        RunStart.Of(Runtime).KillcamShown = null;
    }
}
