using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The loot-crate offer of an intermission: a panel with a shrinking time bar; its button asks for
/// a rewarded advert, and an advert watched to the end drops a crate and lengthens the intermission.
/// </summary>
public sealed class CrateManager : Behaviour
{
    /// <summary>Length the time bar loses over an offer, in canvas units.</summary>
    const float BarTravel = 300f;
    /// <summary>Seconds the intermission gains when a crate advert is watched.</summary>
    const float ExtraIntermission = 5f;

    /// <summary>An advert for the crate has been asked for and has not ended.</summary>
    public bool RequestedAd;
    public PlayAd? Ads;
    /// <summary>The offer panel.</summary>
    public OpacityGroup? CrateAdObject;
    public float fade;
    /// <summary>How long an offer stays open.</summary>
    public float TimeOfferActivated = 7f;
    /// <summary>Offer time left; the offer is open while this is above 0.</summary>
    public float toa;
    /// <summary>The crate drop; its first child carries the <see cref="Lootcrate"/>.</summary>
    public Template? LootCrate;
    public Transform? LootCrateDropSpot;
    public Transform? Player;
    /// <summary>The offer's time bar.</summary>
    public UiRect? Bar;
    public SceneObject? recentlySpawned;
    public PerkManager? PMFillIn;
    public ZombieManager? ZM;
    public OnePerkPrompt? OPP;

    /// <summary>Crates dropped in this scene (the smoke summary reports them).</summary>
    public int CratesDropped;

    protected override void OnStep()
    {
        var dt = Time.Step;
        if (toa > 0f)
        {
            if (CrateAdObject != null) CrateAdObject.Object.Visible = true;
            if (fade < 1f) fade += dt; else fade = 1f;
            if (Bar != null) Bar.OffsetMax = new Vector2(toa / TimeOfferActivated * BarTravel - BarTravel, 0f);
            toa -= dt;
        }
        else
        {
            if (fade > 0f) fade -= 2f * dt;
            else
            {
                fade = 0f;
                if (CrateAdObject != null) CrateAdObject.Object.Visible = false;
            }
        }
        if (CrateAdObject != null) CrateAdObject.Alpha = fade;
    }

    /// <summary>Opens an offer.</summary>
    public void EnableCratePopup() => toa = TimeOfferActivated;

    /// <summary>From the offer's button: one advert per request.</summary>
    public void RequestLootAd()
    {
        if (RequestedAd) return;
        RequestedAd = true;
        Ads?.ShowRewardedAd(PlayAd.Reason.Crate);
    }

    /// <summary>The crate advert was watched to the end: close the offer, give time, drop the crate.</summary>
    public void CompleteAd()
    {
        toa = 0f;
        fade = 0f;
        if (ZM != null) ZM.Intermission += ExtraIntermission;
        if (LootCrate == null) return;
        var at = LootCrateDropSpot != null ? LootCrateDropSpot.Position : Transform.Position;
        var rotation = Player != null ? Player.Rotation : 0f;
        recentlySpawned = Spawn(LootCrate, at, rotation);
        CratesDropped++;
        if (recentlySpawned.Transform.ChildCount == 0) return;
        var crate = recentlySpawned.Transform.GetChild(0).Object.Get<Lootcrate>();
        if (crate == null) return;
        crate.PM = PMFillIn;
        crate.PPrompt = OPP;
    }
}
