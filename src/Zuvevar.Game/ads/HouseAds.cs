using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>How the house advert answers, so every path of the advert flow can be played.</summary>
public enum HouseAdMode
{
    /// <summary>Adverts are ready and show the card.</summary>
    Ready,
    /// <summary>Nothing is ever ready.</summary>
    NotReady,
    /// <summary>Ready, but a rewarded video reports Failed at once.</summary>
    Fails,
    /// <summary>The card shows but its result never arrives (for the result time-out).</summary>
    NoResult,
}

/// <summary>
/// The desktop's advert service: there is no advert network, so an advert is a full-screen card of
/// the game's own (art, a tip, a countdown) drawn over the current scene while game time stands
/// still. A plain card can be closed after <see cref="PlainCloseAfter"/> seconds; a rewarded one
/// reports Finished when its countdown ends and Skipped when it is closed early.
/// </summary>
public sealed class HouseAds : IAdService
{
    readonly Runtime rt;
    HouseAdCard? showing;

    public HouseAds(Runtime rt, HouseAdMode mode = HouseAdMode.Ready)
    {
        this.rt = rt;
        Mode = mode;
    }

    public HouseAdMode Mode;
    /// <summary>Seconds before a plain advert may be closed.</summary>
    public float PlainCloseAfter = 3f;
    /// <summary>Length of a rewarded video.</summary>
    public float RewardedLength = 10f;
    /// <summary>Cards shown since start.</summary>
    public int Shown { get; private set; }

    public bool IsShowing => showing != null && !showing.Object.IsRemoved && !showing.Ended;

    public void Initialize(string gameId, bool testMode) =>
        rt.Log.Info("House adverts " + (testMode ? "(test mode) " : "") + "for game " + gameId + ": " + Mode);

    public bool IsReady(string? placement = null) => Mode != HouseAdMode.NotReady && !IsShowing;

    public void Show()
    {
        if (!IsReady()) return;
        Open(rewarded: false, onResult: null);
    }

    public void Show(string placement, Action<AdResult> onResult)
    {
        if (Mode == HouseAdMode.Fails || IsShowing)
        {
            onResult(AdResult.Failed);
            return;
        }
        Open(rewarded: true, Mode == HouseAdMode.NoResult ? null : onResult);
    }

    void Open(bool rewarded, Action<AdResult>? onResult)
    {
        Shown++;
        showing = HouseAdCard.Build(rt, rewarded, rewarded ? RewardedLength : PlainCloseAfter, onResult, Shown);
    }
}

/// <summary>
/// The house advert on screen: counts down on real time, holds game time while it is up (and lets
/// go of its own hold only, so a pause opened meanwhile stays paused), and closes with its
/// button, Esc or the gamepad's East button; a plain card with Enter, Space or South too, while on a
/// rewarded card those keep watching (the focus starts there), so the reward is never thrown away by Enter.
/// </summary>
public sealed class HouseAdCard : Behaviour
{
    public bool Rewarded;
    /// <summary>Rewarded: seconds to the end of the video. Plain: seconds until it can be closed.</summary>
    public float Countdown;
    public UiText? CountdownText;
    public UiText? CloseLabel;
    public Action<AdResult>? OnResult;
    public bool Ended { get; private set; }

    float shownCount = float.NaN;

    protected override void OnFrame()
    {
        if (Ended) return;
        Countdown -= Time.UnscaledDelta;
        ShowCountdown();
        if (Rewarded && Countdown <= 0f)
        {
            End(AdResult.Finished);
            return;
        }
        // The card is a focus screen: Enter, Space and South press its focused button, Esc and East
        // take its way back; these are here for a card the focus has not reached yet. On a rewarded
        // card the focused button keeps watching, so only the way back throws the reward away.
        var input = Input;
        var back = input.WasPressed(Key.Escape) || input.PadPressed(PadButton.East);
        var press = input.WasPressed(Key.Enter) || input.WasPressed(Key.Space) || input.PadPressed(PadButton.South);
        if (back || press && !Rewarded) Close();
    }

    /// <summary>A rewarded card's focused button: the video goes on and the reward is kept.</summary>
    public void KeepWatching() { }

    /// <summary>The card's button: a plain card once its wait is over; a rewarded one at any time (skipped).</summary>
    public void Close()
    {
        if (Ended) return;
        if (Rewarded) End(AdResult.Skipped);
        else if (Countdown <= 0f) End(AdResult.Finished);
    }

    protected override void OnRemove()
    {
        // Taken down with its scene: its requester is gone too, so the result goes nowhere useful.
        if (!Ended) End(AdResult.Skipped, removing: true);
    }

    void End(AdResult result, bool removing = false)
    {
        Ended = true;
        Time.Release(this);
        if (!removing) Remove(Object);
        var report = OnResult;
        OnResult = null;
        if (Rewarded) report?.Invoke(result);
    }

    void ShowCountdown()
    {
        var whole = MathF.Ceiling(MathF.Max(Countdown, 0f));
        if (whole.Equals(shownCount)) return;
        shownCount = whole;
        if (CountdownText != null)
            CountdownText.Text = Rewarded
                ? (whole > 0f ? "Reward in " + NumberText.General(whole) : "Reward earned!")
                : (whole > 0f ? "You can close this in " + NumberText.General(whole) : "");
        if (CloseLabel != null) CloseLabel.Text = Rewarded ? "SKIP (NO REWARD)" : whole > 0f ? "WAIT…" : "CLOSE";
    }

    /// <summary>Builds the card on its own canvas above everything, with a tip drawn from the tip table.</summary>
    internal static HouseAdCard Build(Runtime rt, bool rewarded, float countdown, Action<AdResult>? onResult, int serial)
    {
        var canvas = UiKit.Canvas(rt, "HouseAd", sortOrder: 300);
        var back = UiKit.Image(canvas, "Backdrop", UiKit.Center, Vector2.Zero, Vector2.Zero, Color.FromHex("#0B0F0D"));
        back.Object.Get<UiRect>()!.Stretch();
        back.BlocksPointer = true;
        UiKit.Image(back.Object, "Ground", UiKit.Center, Vector2.Zero, new Vector2(1500, 820), Color.White.WithAlpha(0.35f), rt.Pictures.Get(Art.Ground), 40);
        UiKit.Image(back.Object, "Vignette", UiKit.Center, Vector2.Zero, new Vector2(1500, 820), Color.White, rt.Pictures.Get(Art.Vignette), 40);
        UiKit.Text(back.Object, "Sponsor", rewarded ? "REWARDED VIDEO" : "A WORD FROM THE ARENA", UiKit.Top, new Vector2(0, -90), new Vector2(1400, 60), 40, Palette.Ash);
        UiKit.Text(back.Object, "Title", "ZUVEVAR", UiKit.Center, new Vector2(0, 250), new Vector2(1400, 200), 180, Palette.Blood);
        // A few zombies shambling across the card.
        var kinds = new[] { CharacterArt.GiantBody, CharacterArt.SpeedyBody, CharacterArt.BombieBody, CharacterArt.JumperBody, CharacterArt.SludgeBody };
        for (var i = 0; i < 5; i++)
        {
            var z = UiKit.Image(back.Object, "Zombie", UiKit.Center, new Vector2(-520 + i * 260, 50), new Vector2(180, 180), Color.White, rt.Pictures.Get(kinds[(i + serial) % kinds.Length]));
            z.Object.Transform.LocalRotation = -90 + (i % 2 == 0 ? 8 : -8);
        }
        var tips = Tips.All;
        var tip = tips.Length == 0 ? "" : "TIP: " + tips[rt.Random.Range(0, tips.Length)];
        UiKit.Text(back.Object, "Tip", tip, UiKit.Center, new Vector2(0, -110), new Vector2(1400, 70), 42, Palette.Bone);
        var count = UiKit.Text(back.Object, "Countdown", "", UiKit.Center, new Vector2(0, -200), new Vector2(1200, 70), 46, Palette.Gold);

        var card = canvas.Add<HouseAdCard>();
        // A rewarded card opens on the choice that keeps the reward; skipping sits beside it.
        var button = UiKit.Button(back.Object, "CloseAd", "", UiKit.Center, new Vector2(rewarded ? 300 : 0, -320), new Vector2(560, 110), card.Close, Palette.ButtonMuted, 40);
        var keep = rewarded ? UiKit.Button(back.Object, "KeepWatching", "KEEP WATCHING", UiKit.Center, new Vector2(-300, -320), new Vector2(560, 110), card.KeepWatching, Palette.Button, 40) : null;
        UiKit.Text(back.Object, "Keys", rewarded ? "Enter / gamepad A keep watching  ·  Esc / gamepad B skip" : "Enter / Space / Esc  ·  gamepad A / B",
            UiKit.Center, new Vector2(0, -405), new Vector2(1400, 50), 28, Palette.Ash);
        card.Rewarded = rewarded;
        card.Countdown = countdown;
        card.CountdownText = count;
        card.CloseLabel = button.Object.GetInChildren<UiText>();
        var screen = back.Object.Add<FocusScreen>();
        screen.First = keep ?? button;
        screen.Back = card.Close;
        card.OnResult = onResult;
        // Time stops at once, so the rest of the tick that asked for the advert plays no more steps.
        rt.Time.Hold(card);
        return card;
    }
}
