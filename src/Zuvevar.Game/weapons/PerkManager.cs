using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The shared perk manager (<see cref="mainPM"/>): draws a perk when a crate is collected, applies
/// the perks that act once, ends the perk at the next intermission, and runs the perk info panel
/// and the active-perk badge. The other perks are read from <see cref="ActivePerk"/> where they act.
/// </summary>
public sealed class PerkManager : Behaviour
{
    static readonly PerRuntime<PerkManager> managers = new();

    /// <summary>The perk manager of the game scene running on this thread.</summary>
    public static PerkManager? mainPM => managers.Current;

    /// <summary>Perk indexes, in <see cref="ActivePerk"/> order.</summary>
    public const int BoostedBash = 0, StoppingForce = 1, EagleEye = 2, WellArmored = 3, ChaingunHeaven = 4, IncendiaryBullets = 5;

    /// <summary>Shield the armour perk gives when drawn.</summary>
    public const float WellArmoredShield = 75f;

    // ---- the perk table ----
    /// <summary>BoostedBash, StoppingForce, EagleEye, WellArmored, ChaingunHeaven, Incendiary Bullets.</summary>
    public bool[] ActivePerk = new bool[6];
    public string[] PerkName = [];
    public string[] PerkDescription = [];
    public Picture?[] PerkImg = [];
    /// <summary>The perk drawn last.</summary>
    public int RandomlySelectedPerk;

    // ---- the info panel and the badge ----
    /// <summary>Slides the info panel in ("UpSlide") and out ("DownSlide").</summary>
    public Animator? DisplayPerkAnim;
    public UiText? PerkNameHolder;
    public UiText? PerkDescriptionHolder;
    public UiImage? PerkImgHolder;
    public OpacityGroup? ActivePerkHolder;
    public UiImage? ActivePerkDisplayer;
    /// <summary>Time left of the info panel's cycle; counts down without limit.</summary>
    public float DisplayPerkInfoTime;
    public bool PerkActive;
    public bool AnimPlayed;
    public float DisplayPerkAlpha;

    // ---- references set on the scene object ----
    public Player? P;
    public WeaponManager? WM;
    public AudioSource? PerkSound;
    public SoundClip? PerkClip;

    /// <summary>Perks drawn in this scene, in order (the smoke summary reports them).</summary>
    public readonly List<int> Taken = new();

    protected override void OnCreate()
    {
        // The shared reference moves to this one only when the old one is gone; a live manager of
        // the same game keeps it.
        var kept = managers.Of(Runtime);
        if (kept == null || kept.Object.IsRemoved) managers.Set(Runtime, this);
    }

    protected override void OnRemove()
    {
        if (managers.Of(Runtime) == this) managers.Set(Runtime, null);
    }

    protected override void OnStep()
    {
        var dt = Time.Step;
        DisplayPerkInfoTime -= dt;
        if (ActivePerkHolder != null) ActivePerkHolder.Alpha = DisplayPerkAlpha;
        SlideInfoPanel();
        FadeBadge(dt);
    }

    /// <summary>A crate was collected: draws one perk and applies it.</summary>
    public void ActivateRandomPerk() => Activate(Random.Range(0, ActivePerk.Length));

    /// <summary>Makes <paramref name="i"/> the drawn perk and applies it.</summary>
    public void Activate(int i)
    {
        if (i < 0 || i >= ActivePerk.Length) return;
        RandomlySelectedPerk = i;
        ActivePerk[i] = true;
        Taken.Add(i);

        if (PerkNameHolder != null) PerkNameHolder.Text = Entry(PerkName, i) ?? "";
        if (PerkDescriptionHolder != null) PerkDescriptionHolder.Text = Entry(PerkDescription, i) ?? "";
        if (PerkImgHolder != null) PerkImgHolder.Picture = Entry(PerkImg, i);
        DisplayPerkInfoTime = 6f;

        if (i == WellArmored && P != null)
        {
            // The armour perk tops the shield up; a stronger shield already worn is kept.
            if (P.Shield < WellArmoredShield) P.Shield = WellArmoredShield;
        }
        if (i == ChaingunHeaven) WM?.SpawnLimitedItem();

        if (ActivePerkDisplayer != null) ActivePerkDisplayer.Picture = Entry(PerkImg, i);
        PerkActive = true;
        PerkSound?.PlayOnce(PerkClip, 1f);
    }

    /// <summary>Ends the current perk (the start of every intermission). The armour and the gun stay.</summary>
    public void ClearPerks()
    {
        // Only the drawn perk can be on; clearing every flag also ends one set from outside.
        Array.Clear(ActivePerk);
        RandomlySelectedPerk = 0;
        PerkActive = false;
    }

    /// <summary>The perk active now, or −1.</summary>
    public int Current => PerkActive ? RandomlySelectedPerk : -1;

    void SlideInfoPanel()
    {
        if (DisplayPerkInfoTime > 4f && !AnimPlayed)
        {
            DisplayPerkAnim?.Play("UpSlide");
            AnimPlayed = true;
        }
        if (DisplayPerkInfoTime < 1.5f && AnimPlayed)
        {
            DisplayPerkAnim?.Play("DownSlide");
            AnimPlayed = false;
        }
    }

    void FadeBadge(float dt)
    {
        if (PerkActive)
        {
            if (DisplayPerkAlpha < 1f) DisplayPerkAlpha += 0.5f * dt;
        }
        else if (DisplayPerkAlpha > 0f) DisplayPerkAlpha -= 0.5f * dt;
    }

    static T? Entry<T>(T[] table, int i) => i >= 0 && i < table.Length ? table[i] : default;
}
