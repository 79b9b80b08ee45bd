using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The one component of a scene that talks to the advert service: plain adverts, rewarded videos
/// and what each video pays. Each video remembers why it was asked for, so a late or stray result
/// can pay nothing but what its own request asked for.
/// </summary>
public sealed class PlayAd : Behaviour
{
    public const string RewardedPlacement = "rewardedVideo";

    /// <summary>What a rewarded video was asked for.</summary>
    public enum Reason { Reward, Warp, Crate, Revive }

    /// <summary>Which of the two game identifiers is used (one per store platform).</summary>
    public bool Appl = true;
    public string GameIdA = "1000001";
    public string GameIdB = "1000002";
    /// <summary>Diamonds paid by the reward choice "Diamond".</summary>
    public float RewardedAdRevenue = 1f;
    /// <summary>Gold paid by the reward choice "Gems".</summary>
    public float RewardedAdRevenueGems = 6f;
    public SoundClip? RewardedAdSound;
    public AudioSource? SoundGen;
    public MsgPrompter? Prompter;
    /// <summary>The main menu's reward choice.</summary>
    public SceneObject? RewardScreen;
    /// <summary>The player of the game scene; empty in the main menu.</summary>
    public Player? P;
    public CrateManager? cm;
    public WarpManage? WarpM;
    /// <summary>The rewarded video being asked for comes from the warp offer.</summary>
    public bool ForWarp;

    /// <summary>Real seconds a shown video may take to report before play is given back.</summary>
    public float ResultTimeOut = 90f;

    // The one video in flight: its number, why it was asked for, and how long it has been out.
    int pendingId;
    bool pending;
    Reason pendingReason;
    float pendingFor;

    /// <summary>Adverts asked for and shown in this scene (plain and rewarded), for the smoke summary.</summary>
    public int AdsShown;

    protected override void OnStart() => Runtime.Ads.Initialize(Appl ? GameIdA : GameIdB, true);

    protected override void OnFrame()
    {
        if (!pending) return;
        pendingFor += Time.UnscaledDelta;
        if (pendingFor < ResultTimeOut) return;
        Log.Warn("No advert result after " + NumberText.General(ResultTimeOut) + " s; play resumes without a reward");
        pending = false;
        pendingId++;
        NothingPaid();
        if (Prompter != null) Prompter.Prompt("The ad failed to be shown. Try again later.");
    }

    /// <summary>Shows a plain advert when one is ready; nothing is awaited.</summary>
    public void ShowDefaultAd()
    {
        if (Runtime.Ads.IsReady())
        {
            AdsShown++;
            Runtime.Ads.Show();
        }
        else Log.Info("Ads not ready for default placement");
    }

    /// <summary>Asks for a rewarded video for the reason the scene's state gives now.</summary>
    public void ShowRewardedAd() => ShowRewardedAd(ForWarp ? Reason.Warp : P == null ? Reason.Reward : cm != null && cm.RequestedAd ? Reason.Crate : Reason.Revive);

    /// <summary>Asks for a rewarded video that will pay for <paramref name="why"/>.</summary>
    public void ShowRewardedAd(Reason why)
    {
        // One video at a time: a second request while one is out is ignored.
        if (pending)
        {
            if (why == Reason.Crate && cm != null && pendingReason != Reason.Crate) cm.RequestedAd = false;
            return;
        }
        if (Runtime.Ads.IsReady(RewardedPlacement))
        {
            // The game stands still while the video plays; the hold is this request's own.
            if (P != null) Time.Hold(this);
            pending = true;
            pendingReason = why;
            pendingFor = 0f;
            var id = ++pendingId;
            AdsShown++;
            Runtime.Ads.Show(RewardedPlacement, r => Deliver(id, r));
            return;
        }
        if (Prompter != null) Prompter.Prompt("Ads Unavailable. Check your internet connection.");
        Log.Info("Ads not ready for placement '" + RewardedPlacement + "'");
        if (cm != null) cm.RequestedAd = false;
        ForWarp = false;
    }

    /// <summary>The result of the video in flight.</summary>
    public void HandleShowResult(AdResult result) => Deliver(pendingId, result);

    void Deliver(int id, AdResult result)
    {
        // A result for a scene that is gone, or for a request that already ended, pays nothing.
        if (Object.IsRemoved || !pending || id != pendingId)
        {
            Log.Info("An advert result arrived after its request had ended; it is dropped");
            return;
        }
        var why = pendingReason;
        switch (result)
        {
            case AdResult.Finished:
                pending = false;
                Log.Info("The ad was successfully shown.");
                Pay(why);
                break;
            case AdResult.Skipped:
                pending = false;
                Log.Info("The ad was skipped before reaching the end.");
                if (Prompter != null) Prompter.Prompt("Ad Skipped. Watch the entire Ad for reward.");
                NothingPaid();
                break;
            case AdResult.Failed:
                pending = false;
                Log.Error("The ad failed to be shown.");
                if (Prompter != null) Prompter.Prompt("The ad failed to be shown. Try again later.");
                NothingPaid();
                break;
        }
    }

    void Pay(Reason why)
    {
        switch (why)
        {
            case Reason.Warp:
                ForWarp = false;
                if (WarpM != null)
                {
                    WarpM.VideoWatched = true;
                    WarpM.CheckIfAdWatched();
                }
                break;
            case Reason.Reward:
                if (RewardScreen != null) RewardScreen.Visible = true;
                break;
            case Reason.Crate:
                if (cm != null)
                {
                    cm.CompleteAd();
                    cm.RequestedAd = false;
                }
                Time.Release(this);
                break;
            case Reason.Revive:
                P?.RetryWave("AdCompleted");
                Time.Release(this);
                break;
        }
    }

    void NothingPaid()
    {
        if (cm != null) cm.RequestedAd = false;
        ForWarp = false;
        Time.Release(this);
    }

    /// <summary>From the reward screen's buttons: "Diamond" or "Gems".</summary>
    public void ChooseReward(string RewardType)
    {
        var gc = GameControl.control;
        if (RewardType == "Diamond")
        {
            Prompter?.Prompt("Thank you! +" + NumberText.General(RewardedAdRevenue) + " Diamond added.");
            if (gc != null) gc.diamond += RewardedAdRevenue;
        }
        else if (RewardType == "Gems")
        {
            Prompter?.Prompt("Thank you! +" + NumberText.General(RewardedAdRevenueGems) + " Gold added.");
            if (gc != null) gc.gold += RewardedAdRevenueGems;
        }
        gc?.Save();
        SoundGen?.PlayOnce(RewardedAdSound, 1f);
        if (RewardScreen != null) RewardScreen.Visible = false;
    }
}
