using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The melee weapon the player always carries, and the gadget stock beside it. At scene start it
/// puts on what the shop equipped (melee look and damage, accessory, helmet, terrain, gadget icon);
/// every frame it lights up strong zombies' outlines, counts the gadget cooldowns down, holds the
/// aim during a bounce, switches the hit box on only at full aim with no gun, and eases the weapon
/// between the hand and the holster. The damage of a hit is applied by the zombie it lands on.
/// </summary>
public sealed class MeleeWeapon : Behaviour
{
    /// <summary>Zombies above this health shrug off the melee weapon unless BoostedBash is active.</summary>
    public const float StrongHealth = 200f;

    // ---- melee weapon and equipped gear ----
    /// <summary>Seconds the melee is blocked after bouncing off a strong zombie.</summary>
    public float HitCool = 1f;
    /// <summary>Block time left; counts down without limit.</summary>
    public float hc;
    public Player? P;
    /// <summary>Easing of the anchor: this tenth per frame.</summary>
    public float PickupToEquipSpeed = 1f;
    /// <summary>Damage of one hit; set at scene start from the level table.</summary>
    public float DamageDealt = 40f;
    /// <summary>The "too big to bash" message.</summary>
    public OpacityGroup? cgMSG;
    public float alpha4MSG;
    /// <summary>Per melee weapon index: its picture.</summary>
    public Picture?[] Skins = [];
    /// <summary>Per melee weapon index: its item key (where its level is stored).</summary>
    public string[] MeleeNames = [];
    /// <summary>The name of the melee weapon in hand, once the scene has started.</summary>
    public string HeldName { get; private set; } = "";
    /// <summary>Per level: the melee damage.</summary>
    public float[] MeleeBonus = [];
    public Picture?[] BackSkins = [];
    public string[] PackNames = [];
    /// <summary>Per accessory level: the health it adds.</summary>
    public float[] ItemBonus = [];
    public Picture?[] HelmetSkins = [];
    public string[] HelmNames = [];
    /// <summary>Per helmet level: the health it adds.</summary>
    public float[] HelmBonus = [];
    /// <summary>Per terrain index: the ground picture.</summary>
    public Picture?[] TSkins = [];
    /// <summary>Per melee weapon index: an effect played while it is equipped, or empty.</summary>
    public ParticleEffect?[] PFX = [];
    /// <summary>Holster point while a gun is held.</summary>
    public Transform? MeleePivot;
    /// <summary>The weapon's moving anchor; the weapon sits on it every frame.</summary>
    public Transform? MPivot;
    public SceneObject? Accessory;
    public SceneObject? Helmet;
    /// <summary>The arena's ground: every sprite under it shows the terrain.</summary>
    public SceneObject? Ground;
    public SoundClip[] MeleeSound = [];
    /// <summary>The hit box: solid, so zombies meet it as a collision.</summary>
    public BoxCollider? BoxCol;
    public AudioSource? Weapon_Sound_Generator;
    public float Volume = 0.8f;
    /// <summary>Index of the sound played last.</summary>
    public int random;
    /// <summary>The outlines found this frame.</summary>
    public readonly List<SceneObject> enemyOutlines = new(256);

    // ---- how each melee weapon handles (per melee weapon index) ----
    /// <summary>Damage of the level table times this.</summary>
    public float[] DamageScale = [];
    /// <summary>Anchor easing per weapon: the swing speed.</summary>
    public float[] SwingSpeed = [];
    /// <summary>Length of the hit box ahead of the hand: the reach.</summary>
    public float[] Reach = [];
    /// <summary>Width of the hit box.</summary>
    public float[] HitWidth = [];
    /// <summary>The weapon's own sprite, which takes its picture.</summary>
    public Sprite? Look;
    /// <summary>Drawn length of each weapon's picture.</summary>
    public float[] LookLength = [];
    /// <summary>Hit sounds of each weapon; an empty entry keeps <see cref="MeleeSound"/>.</summary>
    public SoundClip[]?[] SoundsPerWeapon = [];
    /// <summary>Played when the hit box comes on: the swing.</summary>
    public SoundClip? SwingSound;
    /// <summary>
    /// Degrees the anchor is wound back when the hit box comes on, so the weapon (and its hit box)
    /// sweeps through an arc into the aim at the weapon's swing speed. 0 = no wind-up.
    /// </summary>
    public float SwingArc = 75f;

    // ---- gadgets ----
    /// <summary>Highest gadget index: the selection steps through 0 .. this.</summary>
    public float AmountOfGadgets;
    public UiImage? GadgetIcon;
    /// <summary>Per gadget index: its icon.</summary>
    public Picture?[] GSkins = [];
    /// <summary>The stock of the selected gadget.</summary>
    public UiText? GAmount;
    /// <summary>Per gadget index: what a "Basic" gadget spawns.</summary>
    public Template?[] GadgetObject = [];
    /// <summary>Per gadget index: "Basic" or "Shield".</summary>
    public string[] GadgetType = [];
    /// <summary>Per gadget index: the cooldown a use starts, in seconds.</summary>
    public float[] UseDelay = [];
    /// <summary>Per gadget index: cooldown left; counts down without limit.</summary>
    public float[] ud = [];
    public UiText? DisplayGadgetDelayTime;
    public OpacityGroup? DisplayGadgetDelayTimeAlpha;
    /// <summary>Opacity of the cooldown panel.</summary>
    public float cg;
    /// <summary>Shield a "Shield" gadget gives.</summary>
    public float ShieldBonus = 50f;
    /// <summary>A gadget has been used (the guided run waits for it).</summary>
    public bool gadgetUsed;
    /// <summary>The selection has been changed (the guided run waits for it).</summary>
    public bool weaponSwapped;
    /// <summary>Sound of a "Shield" gadget going up.</summary>
    public SoundClip? ShieldSound;
    /// <summary>Per gadget index: its name, for the messages of a refused use.</summary>
    public string[] GadgetNames = [];
    /// <summary>The key that selects the next gadget, as the player reads it ("Q"); set by the desktop keys.</summary>
    public string SwitchHint = "";
    /// <summary>The message line a refused use speaks through; found by name when not set.</summary>
    public MsgPrompter? Prompter;

    // ---- run counters (read by the smoke run's summary) ----
    public int GadgetsUsed;
    public int MeleeHits;

    string[] stockKeys = [];
    readonly HashSet<string> reportedKeys = new();

    protected override void OnStart()
    {
        P ??= FindWithTag("Player")?.Get<Player>();
        Prompter ??= Runtime.FindByName("MsgPrompter")?.Get<MsgPrompter>();
        stockKeys = new string[Math.Max(0, (int)AmountOfGadgets + 1)];
        for (var n = 0; n < stockKeys.Length; n++) stockKeys[n] = PrefKeys.Gadget(n);
        if (ud.Length < stockKeys.Length) Array.Resize(ref ud, stockKeys.Length);
        EquipMeleeWeapon();
        EquipGear();
        EquipTerrain();
        ShowGadgetIcon(SelectedGadget());
    }

    protected override void OnFrame()
    {
        Outlines();
        GadgetTimersAndDisplay();
        MeleeBlock();
        BounceMessage();
        HitBox();
        FollowAnchor();
        EaseAnchor();
    }

    // ---------------------------------------------------------------- scene start

    void EquipMeleeWeapon()
    {
        var w = StoredIndex(PrefKeys.EquippedWeapon, Math.Max(Skins.Length, MeleeNames.Length));
        DamageDealt = HitDamage(BonusOf(MeleeNames, w, MeleeBonus), DamageScale, w);
        if (w < MeleeNames.Length) HeldName = MeleeNames[w];
        if (Look != null && w < Skins.Length)
        {
            Look.Picture = Skins[w];
            var length = At(LookLength, w, 0f);
            if (Look.Picture != null && length > 0f)
            {
                Look.Size = new Vector2(length, length * Look.Picture.Height / Look.Picture.Width);
                // Held a little way up the grip.
                Look.Offset = new Vector2(length * 0.4f, 0f);
            }
        }
        if (w < SoundsPerWeapon.Length && SoundsPerWeapon[w] is { Length: > 0 } sounds) MeleeSound = sounds;
        if (w < PFX.Length) PFX[w]?.Play();
        var speed = At(SwingSpeed, w, 0f);
        if (speed > 0f) PickupToEquipSpeed = speed;
        var reach = At(Reach, w, 0f);
        if (BoxCol != null && reach > 0f)
        {
            BoxCol.Size = new Vector2(reach, At(HitWidth, w, BoxCol.Size.Y));
            BoxCol.Offset = new Vector2(reach / 2f, 0f);
        }
    }

    void EquipGear()
    {
        var a = StoredIndex(PrefKeys.EquippedItem, Math.Max(BackSkins.Length, PackNames.Length));
        var h = StoredIndex(PrefKeys.EquippedHelm, Math.Max(HelmetSkins.Length, HelmNames.Length));
        SetPicture(Accessory, BackSkins, a);
        SetPicture(Helmet, HelmetSkins, h);
        if (P == null) return;
        // A character at full health stays full when the gear raises the maximum: a run starts full.
        var full = P.Health >= P.MaxHealth;
        P.MaxHealth = BonusOf(HelmNames, h, HelmBonus) + 100f + BonusOf(PackNames, a, ItemBonus);
        if (full) P.Health = P.MaxHealth;
    }

    void EquipTerrain()
    {
        var t = StoredIndex(PrefKeys.EquippedT, TSkins.Length);
        if (Ground == null || t >= TSkins.Length) return;
        var tiles = new List<Sprite>();
        Ground.GetAllInChildren(tiles, includeHidden: true);
        foreach (var s in tiles) s.Picture = TSkins[t];
    }

    static void SetPicture(SceneObject? holder, Picture?[] pictures, int i)
    {
        var sprite = holder?.Get<Sprite>();
        if (sprite == null || i >= pictures.Length) return;
        sprite.Picture = pictures[i];
        sprite.Enabled = pictures[i] != null;
    }

    // ---------------------------------------------------------------- frame blocks

    void Outlines()
    {
        enemyOutlines.Clear();
        Runtime.FindAllWithTag("MeleeOutline", enemyOutlines);
        if (P == null) return;
        if (P.WeaponScript == null)
        {
            var bash = BoostedBash();
            var aim = P.Pos;
            foreach (var o in enemyOutlines)
            {
                var sprite = o.Get<Sprite>();
                var enemy = o.Transform.Parent?.Object.Get<Enemy>();
                if (enemy != null && enemy.hp > StrongHealth && !bash)
                {
                    if (sprite == null) continue;
                    sprite.Tint = new Color(0.4f, 0f, 0f);
                    sprite.Opacity = aim;
                }
                else Remove(o);
            }
            return;
        }
        foreach (var o in enemyOutlines)
        {
            var sprite = o.Get<Sprite>();
            if (sprite == null) continue;
            sprite.Tint = new Color(0f, 0f, 0f, 0f);
            sprite.Opacity = 0f;
        }
    }

    void GadgetTimersAndDisplay()
    {
        var dt = Time.Delta;
        for (var i = 0; i < ud.Length; i++) ud[i] -= dt;
        var g = SelectedGadget();
        var cooling = g < ud.Length && ud[g] > 0f;
        if (cooling)
        {
            if (cg < 1f) cg += 1.5f * dt;
            var line = new TextLine(stackalloc char[16]);
            line.AddGeneral(NumberText.Round(ud[g]));
            line.WriteTo(DisplayGadgetDelayTime);
        }
        else
        {
            if (cg > 0f) cg -= 1.5f * dt;
            if (DisplayGadgetDelayTime != null && !DisplayGadgetDelayTime.Chars.IsEmpty) DisplayGadgetDelayTime.SetText("");
        }
        if (DisplayGadgetDelayTimeAlpha != null) DisplayGadgetDelayTimeAlpha.Alpha = Math.Clamp(cg, 0f, 1f);
        var stock = new TextLine(stackalloc char[16]);
        stock.AddGeneral(Stock(g));
        stock.WriteTo(GAmount);
        ShowGadgetIcon(g);
    }

    void MeleeBlock()
    {
        if (hc > 0f && P != null) P.Pos = 0f;
        hc -= Time.Delta;
    }

    void BounceMessage()
    {
        alpha4MSG -= Time.Delta;
        if (cgMSG != null) cgMSG.Alpha = Math.Clamp(alpha4MSG, 0f, 1f);
    }

    void HitBox()
    {
        if (BoxCol == null) return;
        var live = P != null && P.Pos >= 1f && P.WeaponScript == null;
        if (BoxCol.Enabled == live) return;
        BoxCol.Enabled = live;
        if (!live) return;
        Weapon_Sound_Generator?.PlayOnce(SwingSound, Volume * 0.6f);
        // Wound back from the aim itself, so quick presses do not wind it round and round.
        if (MPivot != null && P?.WeaponPivot is { } hand && SwingArc != 0f) MPivot.Rotation = hand.Rotation + SwingArc;
    }

    void FollowAnchor()
    {
        if (MPivot == null) return;
        Transform.Position = MPivot.Position;
        Transform.Rotation = MPivot.Rotation;
    }

    void EaseAnchor()
    {
        if (P == null || MPivot == null) return;
        var fraction = Math.Clamp(PickupToEquipSpeed / 10f, 0f, 1f);
        if (P.WeaponScript == null)
        {
            var hand = P.WeaponPivot;
            if (hand == null || AtPose(MPivot, hand)) return;
            if (Transform.Parent != null) Transform.SetParent(null, keepWorld: true);
            EaseToward(MPivot, hand, fraction);
            return;
        }
        if (MeleePivot == null || AtPose(MPivot, MeleePivot)) return;
        hc = 0f;
        if (Transform.Parent != P.Transform) Transform.SetParent(P.Transform, keepWorld: true);
        EaseToward(MPivot, MeleePivot, fraction);
    }

    static bool AtPose(Transform a, Transform b) => a.Position == b.Position && a.Rotation == b.Rotation;

    static void EaseToward(Transform anchor, Transform target, float fraction)
    {
        anchor.Position = Vector2.Lerp(anchor.Position, target.Position, fraction);
        // The short way round.
        var delta = target.Rotation - anchor.Rotation;
        delta -= 360f * MathF.Floor((delta + 180f) / 360f);
        anchor.Rotation += delta * fraction;
    }

    // ---------------------------------------------------------------- contacts

    // A strong zombie throws the player back and blocks the melee for a moment. Heard from the
    // first step of the touch on, so the bounce comes before the hit box can do anything else.
    protected override void OnContactBegin(Collider other) => BounceOffStrong(other);
    protected override void OnContactStay(Collider other) => BounceOffStrong(other);

    void BounceOffStrong(Collider other)
    {
        var enemy = other.Object.Get<Enemy>();
        if (enemy == null || enemy.hp <= StrongHealth || BoostedBash() || P == null) return;
        alpha4MSG = 2f;
        hc = HitCool;
        var away = P.Transform.Position - Transform.Position;
        P.knockDirection = 2f * away;
        P.knockbackPower = P.knockbackMulti;
    }

    // ---------------------------------------------------------------- operations

    /// <summary>Plays one of the melee hit sounds at random; called by the zombie a hit lands on.</summary>
    public void PlayMeleeSound()
    {
        MeleeHits++;
        if (MeleeSound.Length == 0) return;
        random = Random.Range(0, MeleeSound.Length);
        Weapon_Sound_Generator?.PlayOnce(MeleeSound[random], Volume);
    }

    /// <summary>
    /// Gadgets are for a running arena: nothing happens while time stands still (paused, an
    /// advert, waiting for the first move) or while the character is down. Keys, buttons and the
    /// icon all come through here, so they keep one rule.
    /// </summary>
    public bool GadgetsLive => Time.Scale > 0f && (P == null || !P.IsDead);

    /// <summary>
    /// Selects the next gadget in stock, back to the first after the last: kinds with none left are
    /// passed over, so the selection never lands where a use would be refused. With nothing in stock
    /// at all the selection stays and the message line says so. It depends only on the stock, so a
    /// run played again selects the same.
    /// </summary>
    public void SetGadget()
    {
        if (!GadgetsLive) return;
        weaponSwapped = true;
        var g = SelectedGadget();
        var next = NextInStock(g);
        if (next < 0)
        {
            Tell("No gadgets left: buy more in the shop");
            return;
        }
        Prefs.SetInt(PrefKeys.EquippedG, next);
    }

    /// <summary>The first kind after <paramref name="from"/> (going round, itself last) with stock, or -1 when none has any.</summary>
    public int NextInStock(int from)
    {
        var count = (int)AmountOfGadgets + 1;
        for (var i = 1; i <= count; i++)
        {
            var g = (from + i) % count;
            if (Stock(g) >= 1) return g;
        }
        return -1;
    }

    /// <summary>Uses the selected gadget: one from the stock, then its cooldown.</summary>
    public void UseGadget()
    {
        if (!GadgetsLive) return;
        var g = SelectedGadget();
        if (g >= stockKeys.Length) return;
        var stock = Stock(g);
        if (stock < 1)
        {
            var other = NextInStock(g);
            Tell(other < 0 || other == g
                ? "No gadgets left: buy more in the shop"
                : "No " + GadgetName(g) + "s left: " + (SwitchHint.Length > 0 ? SwitchHint : "NEXT") + " switches to the " + GadgetName(other));
            return;
        }
        if (g < ud.Length && ud[g] > 0f)
        {
            Tell(GadgetName(g) + " ready in " + NumberText.General(MathF.Ceiling(ud[g])) + " s");
            return;
        }
        Prefs.SetInt(stockKeys[g], stock - 1);
        var kind = g < GadgetType.Length ? GadgetType[g] : "";
        if (kind == "Basic")
        {
            var template = g < GadgetObject.Length ? GadgetObject[g] : null;
            if (template != null && P != null) Spawn(template, P.Transform.Position, P.Transform.Rotation);
            ud[g] = At(UseDelay, g, 0f);
            Used();
        }
        else if (kind == "Shield")
        {
            if (P == null || P.Shield > 0f)
            {
                // A shield already up: nothing is spent.
                Prefs.SetInt(stockKeys[g], stock);
                if (P != null) Tell("Your shield is still up");
                return;
            }
            P.Shield = ShieldBonus;
            P.GenericAudioSource?.PlayOnce(ShieldSound, 1f);
            ud[g] = At(UseDelay, g, 0f);
            Used();
        }
    }

    /// <summary>
    /// Adds five to the stock of the selected gadget. It gives gadgets for nothing, so no player
    /// control calls it: it is there for rewards that pay in gadgets.
    /// </summary>
    public void LoadUpSelectedItem()
    {
        var g = SelectedGadget();
        if (g >= stockKeys.Length) return;
        Prefs.SetInt(stockKeys[g], Stock(g) + 5);
    }

    string GadgetName(int g) => (uint)g < (uint)GadgetNames.Length && GadgetNames[g].Length > 0 ? GadgetNames[g] : "gadget";

    /// <summary>A refused press says why on the message line (play itself is not changed by it).</summary>
    void Tell(string message) => Prompter?.Prompt(message);

    void Used()
    {
        gadgetUsed = true;
        GadgetsUsed++;
    }

    // ---------------------------------------------------------------- stored keys

    /// <summary>The selected gadget, kept inside the gadget list.</summary>
    public int SelectedGadget() => StoredIndex(PrefKeys.EquippedG, (int)AmountOfGadgets + 1);

    /// <summary>The stock of gadget <paramref name="g"/>.</summary>
    public int Stock(int g) => (uint)g < (uint)stockKeys.Length ? Prefs.GetInt(stockKeys[g]) : 0;

    /// <summary>At least one gadget of any kind is in stock.</summary>
    public bool HasAnyGadget
    {
        get
        {
            for (var g = 0; g < stockKeys.Length; g++) if (Prefs.GetInt(stockKeys[g]) > 0) return true;
            return false;
        }
    }

    void ShowGadgetIcon(int g)
    {
        if (GadgetIcon == null || g >= GSkins.Length) return;
        if (GadgetIcon.Picture != GSkins[g]) GadgetIcon.Picture = GSkins[g];
    }

    /// <summary>
    /// What one hit of the melee weapon at <paramref name="weapon"/> deals: its level's damage from the
    /// table times the weapon's own scale (1 where it has none). The shop shows the same number.
    /// </summary>
    public static float HitDamage(float levelDamage, float[] scales, int weapon) => levelDamage * At(scales, weapon, 1f);

    /// <summary>Perk 0: while it is on, no zombie is too strong for the melee weapon.</summary>
    public static bool BoostedBash()
    {
        var perks = PerkManager.mainPM?.ActivePerk;
        return perks != null && perks.Length > 0 && perks[0];
    }

    /// <summary>
    /// An index read from the store, kept inside a table of <paramref name="count"/> rows: a stale
    /// or edited store must not pick a row that is not there. Reported once per key.
    /// </summary>
    int StoredIndex(string key, int count)
    {
        var i = Prefs.GetInt(key);
        if (i >= 0 && i < count) return i;
        var kept = count <= 0 ? 0 : Math.Clamp(i, 0, count - 1);
        Report(key, i, kept);
        return kept;
    }

    /// <summary>
    /// The bonus at the stored level of the item at <paramref name="i"/>. A level below 0 or above
    /// the table (an edited store) is kept inside it; an item without a name counts as level 0.
    /// </summary>
    float BonusOf(string[] names, int i, float[] table)
    {
        if (table.Length == 0) return 0f;
        if (i >= names.Length) return table[0];
        var key = names[i];
        var level = Prefs.GetInt(key);
        if (level >= 0 && level < table.Length) return table[level];
        var kept = Math.Clamp(level, 0, table.Length - 1);
        Report(key, level, kept);
        return table[kept];
    }

    void Report(string key, int stored, int kept)
    {
        if (reportedKeys.Add(key)) Log.Warn($"Stored \"{key}\" = {stored} is out of range; using {kept}.");
    }

    static float At(float[] table, int i, float fallback) => i >= 0 && i < table.Length ? table[i] : fallback;
}
