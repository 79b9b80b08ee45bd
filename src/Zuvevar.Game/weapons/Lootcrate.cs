using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// One dropped crate: it falls (drawn shrinking toward the ground), lands with a blink, and when
/// the player walks into it, it grants a random perk and fades away. Touched while a perk is
/// active, it shows the one-perk prompt and stays.
/// </summary>
public sealed class Lootcrate : Behaviour
{
    /// <summary>Current uniform scale; falls to <see cref="MinScale"/>.</summary>
    public float scale = 5f;
    /// <summary>Scale on the ground.</summary>
    public float MinScale = 1f;
    /// <summary>Opacity of the crate.</summary>
    public float pos;
    public Sprite? CrateColor;
    /// <summary>What the scale is drawn on; empty: the crate itself. A separate look keeps the
    /// crate's touch area at its ground size while the picture falls from high up.</summary>
    public Transform? Look;
    /// <summary>Scale per second; grows by 6 per second while falling.</summary>
    public float FallSpeed = 6f;
    public bool IsGrounded;
    public ParticleEffect? blink;
    public OnePerkPrompt? PPrompt;
    public bool RewardGiven;
    /// <summary>The root of the crate drop, removed once the crate has faded out.</summary>
    public SceneObject? CrateParent;
    public PerkManager? PM;
    public AudioSource? LandSound;
    public SoundClip? LandClip;

    protected override void OnFrame()
    {
        var dt = Time.Delta;
        if (CrateColor != null) CrateColor.Tint = Color.White.WithAlpha(pos);

        if (RewardGiven)
        {
            pos -= dt;
            if (pos < 0f && CrateParent != null && !CrateParent.IsRemoved) Remove(CrateParent);
        }
        else if (pos < 1f) pos += 3f * dt;

        (Look ?? Transform).LocalScale = new System.Numerics.Vector2(scale, scale);

        if (!IsGrounded)
        {
            FallSpeed += 6f * dt;
            scale -= FallSpeed * dt;
        }
        if (scale <= MinScale && !IsGrounded)
        {
            scale = MinScale;
            blink?.Play();
            LandSound?.PlayOnce(LandClip, 1f);
            IsGrounded = true;
        }
    }

    protected override void OnTriggerBegin(Collider other)
    {
        if (!other.Object.CompareTag("Player") || RewardGiven || PM == null) return;
        if (PM.PerkActive)
        {
            if (PPrompt != null) PPrompt.promptFade = 3.5f;
            return;
        }
        PM.ActivateRandomPerk();
        RewardGiven = true;
    }
}
