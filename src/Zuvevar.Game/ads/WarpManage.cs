using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The main menu's warp offer: locked until the best wave reached is 5; a rewarded video watched to
/// the end starts the next run at the best wave.
/// </summary>
public sealed class WarpManage : Behaviour
{
    /// <summary>Best wave from which the warp offer opens.</summary>
    public const float UnlockWave = 5f;

    public SceneSwapOnClick? ss;
    public UiText? WaveWarpNum;
    public SceneObject? LockOverlay;
    public bool VideoWatched;
    public bool MenuOpened;
    /// <summary>Opens and closes the panel through its flag "Main".</summary>
    public Animator? anim;
    /// <summary>Name of the game scene to load.</summary>
    public string Target = "";
    public PlayAd? pa;

    protected override void OnStart()
    {
        var best = GameControl.control?.bestWave ?? 0f;
        if (best >= UnlockWave)
        {
            if (WaveWarpNum != null) WaveWarpNum.Text = NumberText.General(best);
            if (LockOverlay != null) LockOverlay.Visible = false;
        }
        else if (LockOverlay != null) LockOverlay.Visible = true;
    }

    /// <summary>From the warp panel's tab: opens or closes it.</summary>
    public void OpenMenu()
    {
        MenuOpened = !MenuOpened;
        anim?.SetBool("Main", MenuOpened);
    }

    /// <summary>The warp button and the advert's result: warp once a video was watched, else ask for one.</summary>
    public void CheckIfAdWatched()
    {
        if (VideoWatched)
        {
            Prefs.SetInt(PrefKeys.WarpOnSpawn, 1);
            ss?.SwapScene(Target);
            return;
        }
        if (pa == null) return;
        pa.ForWarp = true;
        pa.ShowRewardedAd();
    }
}
