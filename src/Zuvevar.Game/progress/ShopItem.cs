using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// One tile of the shop. Every frame it works out from the saved progress and the preference
/// store whether it is owned, equipped, locked, affordable or upgradable, and repaints itself.
/// Tapping it hands it to <see cref="Shop"/>; the tile itself never changes money.
/// </summary>
public sealed class ShopItem : Behaviour
{
    // ---- what it sells ----
    public Shop? ShopManager;
    /// <summary>Display name; also the item key in the preference store.</summary>
    public string Name = "";
    public float Price;
    /// <summary>Computed every frame.</summary>
    public bool IsOwned;
    /// <summary>Owned from the start; never upgradable.</summary>
    public bool StartingItem;

    // ---- its widgets and pictures ----
    public UiText? PriceDisplay;
    public UiImage? CurrencyImage;
    public Picture? CurrencyIcon, PremiumIcon, DiamondIcon, EmptyIcon;
    public UiImage? ItemImg;
    public UiText? Bonuses;
    public UiText? Curlvl;

    /// <summary>Index in its equipment table: melee weapon, accessory, helmet, terrain, gadget kind or gun.</summary>
    public int ArrayID;
    /// <summary>"Weapon", "Item", "Helmet", "Terrain", "Gadget" or "Gun".</summary>
    public string Type = "";
    /// <summary>"Currency" or "Gems".</summary>
    public string CurrencyType = "Currency";
    public SoundClip? PurchaseNoise, EquipNoise;
    /// <summary>Tints of the tile's own background.</summary>
    public Color DefaultColor = Color.White, EquippedColor = Color.White, InactiveColor = Color.White, HiddenColor = Color.White;
    /// <summary>The background the four tints are applied to.</summary>
    public UiImage? Background;
    /// <summary>Tint of the picture of the easter-egg item while locked and once unlocked.</summary>
    public Color ehideColor = Color.Black, eshowColor = Color.White;
    /// <summary>Unlock condition: "", "L100", "egg" or "HS100k".</summary>
    public string SpecialOwnExeption = "";
    public Picture? LevelLock, HSLock, EggLock;
    public UiText? GadgetAmount, GadgetBundleText;
    /// <summary>Gadgets per purchase.</summary>
    public int GadgetBundle = 1;
    /// <summary>Price line reads "SPECIAL" while not owned.</summary>
    public bool SpecialItem;
    /// <summary>Gun statistics: damage, magazine size, extra clips, rate of fire, knockback, weight, power.</summary>
    public string DV = "", MV = "", CV = "", RV = "", KV = "", WV = "", PV = "";

    // ---- diamond panels and bar (upgradable tiles) ----
    /// <summary>Panel telling the diamonds needed for the next upgrade.</summary>
    public OpacityGroup? diamondreq;
    public float dreqalpha;
    /// <summary>Panel telling that a prestige is available.</summary>
    public OpacityGroup? pbar;
    public float pbaralpha;
    /// <summary>Diamond progress bar; only upgradable tiles have one.</summary>
    public UiRect? diamondbar;
    public float dbarcur;
    public float dbarchangespeed = 0.05f;
    public float dbartar;
    /// <summary>Diamonds held and the next upgrade price.</summary>
    public UiText? dtext;
    /// <summary>Height of the diamond bar when full, in canvas units.</summary>
    public float DiamondBarHeight = 70f;

    /// <summary>An upgrade is possible and affordable right now (counted by the shop tally).</summary>
    public bool upgrade;

    /// <summary>The lock of <see cref="SpecialOwnExeption"/> held on the last frame.</summary>
    public bool IsLocked { get; private set; }

    protected override void OnCreate() => dbarcur = 0f;

    protected override void OnFrame()
    {
        var control = GameControl.control;
        if (control == null || ShopManager == null) return;
        var shop = ShopManager;
        var level = Level;
        var cap = shop.CurrentUpgradeMax;

        UpdateUpgradeFlag(control, shop, level, cap);
        UpdateDiamondPanels(control, shop, level, cap);
        if (!shop.InUpgrades) PaintShopping(control);
        else
        {
            // Ownership is kept current on this screen too, so an item given while it shows
            // (or before the shopping screen was ever drawn) can be upgraded at once.
            WorkOutOwnership(control);
            if (IsUpgradable) PaintUpgradeable(control, shop, level, cap);
            else PaintNotUpgradeable();
        }
        WriteBonusAndLevel(shop, level, cap);
    }

    /// <summary>The int under the item key: the upgrade level, 1 = owned for other items.</summary>
    public int Level => Prefs.GetInt(Name);

    /// <summary>The level its figures are shown at: its own once owned, the level a purchase gives (1) before.</summary>
    public int ShownLevel => IsOwned || StartingItem ? Level : 1;

    /// <summary>A melee weapon, accessory or helmet that is owned and not a starting item.</summary>
    public bool IsUpgradable => Type is "Weapon" or "Item" or "Helmet" && IsOwned && !StartingItem;

    /// <summary>The right currency's read-out shows at least the price.</summary>
    public bool Affordable
    {
        get
        {
            var c = GameControl.control;
            if (c == null) return false;
            return CurrencyType == "Currency" ? Currency.Covers(c.currency, Price) : CurrencyType == "Gems" && Currency.Covers(c.gold, Price);
        }
    }

    /// <summary>The equip key of the four equipment types, else null.</summary>
    public string? EquipKey => Type switch
    {
        "Weapon" => PrefKeys.EquippedWeapon,
        "Item" => PrefKeys.EquippedItem,
        "Helmet" => PrefKeys.EquippedHelm,
        "Terrain" => PrefKeys.EquippedT,
        _ => null,
    };

    public bool IsEquipped => EquipKey is { } key && Prefs.GetInt(key) == ArrayID;

    // ---- 1. upgrade flag ----
    void UpdateUpgradeFlag(GameControl control, Shop shop, int level, float cap)
    {
        // Gear no longer owned (a shop reset, a lock) has no upgrade to count: the flag goes with it.
        // The level is asked too, as the ownership worked out below is the previous frame's.
        upgrade = IsUpgradable && level > 0 && cap > level && Currency.Covers(control.diamond, shop.PriceAt(level, Name));
    }

    // ---- 2. diamond panels and bar ----
    void UpdateDiamondPanels(GameControl control, Shop shop, int level, float cap)
    {
        if (diamondbar == null || !IsOwned) return;
        var dt = Time.Delta;
        if (!shop.InUpgrades)
        {
            dreqalpha = 0f;
            pbaralpha = 0f;
        }
        else
        {
            if (cap > level) { if (dreqalpha < 1f) dreqalpha += 4f * dt; }
            else if (dreqalpha > 0f) dreqalpha -= 5f * dt;
            if (cap <= level && level < shop.PriceCount - 1) { if (pbaralpha < 1f) pbaralpha += 4f * dt; }
            else if (pbaralpha > 0f) pbaralpha -= 2f * dt;
        }
        if (diamondreq != null) diamondreq.Alpha = dreqalpha;
        if (pbar != null) pbar.Alpha = pbaralpha;

        var price = shop.PriceAt(level, Name);
        dbartar = price != 0f ? control.diamond / price : 1f;
        dbarcur += (dbartar - dbarcur) * Math.Clamp(dbarchangespeed, 0f, 1f);
        var top = dbarcur < 1f ? dbarcur * DiamondBarHeight - DiamondBarHeight : 0f;
        var r = diamondbar;
        r.OffsetMax = new System.Numerics.Vector2(0, top);
        if (dtext != null) dtext.Text = NumberText.General(control.diamond) + "/" + NumberText.General(price);
    }

    // ---- 3. shopping screen: icon, tint, ownership, price line ----
    void PaintShopping(GameControl control)
    {
        if (CurrencyImage != null) CurrencyImage.Picture = CurrencyType == "Gems" ? PremiumIcon : CurrencyIcon;
        PaintTint();
        WorkOutOwnership(control);
        PaintPriceLine();
    }

    void PaintTint()
    {
        // Uses the ownership worked out on the previous frame.
        var defaultOrInactive = !Affordable && !IsOwned ? InactiveColor : DefaultColor;
        switch (Type)
        {
            case "Weapon" or "Terrain" or "Item" or "Helmet":
                SetTint(IsEquipped ? EquippedColor : defaultOrInactive);
                break;
            case "Gadget":
                SetTint(defaultOrInactive);
                if (GadgetAmount != null) GadgetAmount.Text = "OWN: " + NumberText.Int(Prefs.GetInt(PrefKeys.Gadget(ArrayID)));
                if (GadgetBundleText != null) GadgetBundleText.Text = "X" + NumberText.Int(GadgetBundle);
                break;
            case "Gun":
                SetTint(IsOwned ? EquippedColor : defaultOrInactive);
                break;
        }
    }

    void WorkOutOwnership(GameControl control)
    {
        IsOwned = StartingItem
            || Type != "Gun" && Type != "Gadget" && Level > 0
            || Type == "Gun" && Prefs.GetInt(PrefKeys.Gun(ArrayID)) > 0;
        IsLocked = false;
        if (SpecialOwnExeption.Length == 0) return;
        bool unlocked;
        switch (SpecialOwnExeption)
        {
            case "L100":
                unlocked = control.level >= 100f;
                if (!unlocked) ShowIcon(LevelLock);
                break;
            case "egg":
                unlocked = Prefs.GetInt(PrefKeys.Egg) == 1;
                if (ItemImg != null) ItemImg.Tint = unlocked ? eshowColor : ehideColor;
                if (!unlocked) ShowIcon(EggLock);
                break;
            case "HS100k":
                unlocked = control.highscore >= 100000f;
                if (!unlocked) ShowIcon(HSLock);
                break;
            default:
                // An unknown condition never unlocks: better a closed tile than a free item.
                unlocked = false;
                break;
        }
        if (!unlocked)
        {
            IsOwned = false;
            IsLocked = true;
            return;
        }
        if (Level == 0) Prefs.SetInt(Name, 1);
        IsOwned = true;
        ShowIcon(EmptyIcon);
    }

    void PaintPriceLine()
    {
        if (PriceDisplay == null) return;
        string line;
        if (IsOwned) line = "OWNED";
        else
        {
            line = Price == 0f ? "FREE" : NumberText.General(Price);
            if (SpecialItem) line = "SPECIAL";
            line = SpecialOwnExeption switch
            {
                "L100" => "LEVEL 100",
                "egg" => "SECRET",
                "HS100k" => "SCORE 100K",
                _ => line,
            };
        }
        PriceDisplay.Text = line;
    }

    // ---- 4. upgrading screen, upgradable item ----
    void PaintUpgradeable(GameControl control, Shop shop, int level, float cap)
    {
        ShowIcon(DiamondIcon);
        if (cap > level)
        {
            var price = shop.PriceAt(level, Name);
            if (PriceDisplay != null) PriceDisplay.Text = NumberText.General(price);
            SetTint(Currency.Covers(control.diamond, price) ? DefaultColor : InactiveColor);
        }
        else
        {
            if (PriceDisplay != null) PriceDisplay.Text = "MAX";
            SetTint(EquippedColor);
        }
    }

    // ---- 5. upgrading screen, any other item ----
    void PaintNotUpgradeable()
    {
        var upgradableType = Type is "Weapon" or "Item" or "Helmet";
        SetTint(!upgradableType || StartingItem ? HiddenColor : InactiveColor);
        if (PriceDisplay != null) PriceDisplay.Text = "";
        ShowIcon(EmptyIcon);
    }

    // ---- 6. bonus and level lines ----
    void WriteBonusAndLevel(Shop shop, int level, float cap)
    {
        if (IsOwned)
        {
            if (Bonuses != null)
            {
                if (Type == "Weapon") Bonuses.Text = NumberText.General(shop.MeleeDamageAt(ArrayID, level, Name)) + " Melee Dmg";
                else if (Type is "Item" or "Helmet") Bonuses.Text = "+" + NumberText.General(shop.HealthAt(Type, level, Name)) + "  Hp";
            }
            if (Curlvl != null) Curlvl.Text = NumberText.Int(level) + "/" + NumberText.General(cap);
        }
        else
        {
            // A weapon not yet bought shows the hit it would deal, so tiles at 120, 2500 and 6000 tell apart.
            if (Bonuses != null) Bonuses.Text = Type == "Weapon" ? NumberText.General(shop.MeleeDamageAt(ArrayID, ShownLevel, Name)) + " Melee Dmg" : "";
            if (Curlvl != null) Curlvl.Text = "";
        }
    }

    void SetTint(Color c)
    {
        if (Background != null) Background.Tint = c;
    }

    void ShowIcon(Picture? p)
    {
        if (CurrencyImage != null) CurrencyImage.Picture = p;
    }

    /// <summary>The tile's button.</summary>
    public void Tap() => ShopManager?._OpenConfirmWindow(this);
}
