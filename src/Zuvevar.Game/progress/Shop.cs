using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The shop controller: opens and closes the shop, switches between the shopping screen (buy and
/// equip) and the upgrading screen (raise levels with diamonds), and runs the confirm window every
/// tile opens. The only place shop purchases take money. Also owns the upgrade cap, prestige and
/// the cap bar.
/// </summary>
/// <remarks>
/// A purchase, an upgrade and a prestige are each one durable step (<see cref="GameControl.SaveWith"/>):
/// what it gives goes to the preference store and what it costs to the save file, and after a kill
/// at any moment the next start finds both or neither.
/// </remarks>
public sealed class Shop : Behaviour
{
    // ---- overlay and confirm window ----
    public bool ShopOpened;
    public bool ConfirmWindowOn;
    /// <summary>The whole shop screen.</summary>
    public OpacityGroup? ShopOverlay;
    public SceneObject? ConfirmWindow;
    public UiText? ConfirmationPrice;
    public UiText? ConfirmationOrUpgradeText;
    public UiImage? ConfirmationImg;
    public UiText? ConfirmationName;
    public UiText? ConfirmationBonuses;
    /// <summary>Price of the pending purchase.</summary>
    public float FinalPrice;
    /// <summary>The tile the confirm window is about.</summary>
    public ShopItem? TargetShopItem;
    public MsgPrompter? MsgPrompt;
    /// <summary>Plays purchase, equip and refusal sounds.</summary>
    public AudioSource? InvSoundGen;
    /// <summary>Played when a tap or a confirm is turned down.</summary>
    public SoundClip? RefuseNoise;
    public UiImage? MoneyIcon;
    public Picture? DiamondImg, CurrencyImg, GemImg;

    // ---- the two screens ----
    /// <summary>False: shopping screen; true: upgrading screen.</summary>
    public bool InUpgrades;
    public UiImage? ShopUpgradeSwapper;
    public Picture? UpgradeIcon, ShopIcon;
    public UiText? CurSelectedText;

    // ---- upgrade tables, indexed by level ----
    /// <summary>Diamonds to go from level i to i + 1.</summary>
    public float[] UpgradePricePerLvl = [];
    /// <summary>Melee damage of a weapon at level i, before the weapon's own scale.</summary>
    public float[] UpgradeStrength = [];
    /// <summary>Per melee weapon index: its own scale of <see cref="UpgradeStrength"/>, as the arena applies it.</summary>
    public float[] MeleeDamageScale = [];
    /// <summary>Health bonus shown for an accessory at level i (and a helmet, unless it has its own table).</summary>
    public float[] UpgradeHealth = [];
    /// <summary>Health bonus shown for a helmet at level i; empty = use <see cref="UpgradeHealth"/>.</summary>
    public float[] UpgradeHelmHealth = [];
    /// <summary>Per melee weapon index: how fast it swings, how far and how wide its hit reaches (the arena's figures).</summary>
    public float[] MeleeSwingSpeed = [], MeleeReach = [], MeleeWidth = [];
    /// <summary>The cap: <see cref="baseUpgradeMax"/> + the saved number of raises.</summary>
    public float CurrentUpgradeMax;

    // ---- gun statistics panel ----
    public SceneObject? GunStatMenu;
    public SceneObject? ConfirmPanel;
    public UiText? DamageValue, MsgValue, ClipValue, RoFValue, KnockbackValue, WeightValue, PowerValue;
    /// <summary>Two places for the statistics panel: beside the buy panel, or alone in the middle.</summary>
    public UiRect? GSMLeft, GSMMiddle;
    public float SOvAlpha;

    // ---- prestige and upgrade cap ----
    /// <summary>The cap before any raise.</summary>
    public const float BaseUpgradeMax = 6f;
    public readonly float baseUpgradeMax = BaseUpgradeMax;
    public UiText? PrestigesDisplay;
    /// <summary>The cap bar, slid sideways.</summary>
    public UiRect? MaxUpgradeBar;
    /// <summary>Smoothing factor per frame of the cap bar.</summary>
    public float ubarscrollspeed = 0.1f;
    public float ubarcur;
    /// <summary>Bar distance per cap raise.</summary>
    public float incrementsize = 60f;
    /// <summary>Prestiges per cap raise.</summary>
    public float PrestigeGoal = 2f;
    public UiImage? PrestigeConfirmationImg;
    public UiText? PrestigeConfirmationName;
    public SceneObject? PrestigeMenu;

    // The screen the switch was last painted for: the shop reset changes the screen directly.
    bool switchShowsUpgrades;

    // Item keys whose stored level fell outside the tables, so each is logged once.
    readonly HashSet<string> clampedLevels = new();
    bool tablesChecked;

    protected override void OnStart()
    {
        CheckTables();
        CurrentUpgradeMax = baseUpgradeMax + (GameControl.control?.upgradeMax ?? 0f);
    }

    /// <summary>Entries every level table has (P): the three tables are meant to be the same length.</summary>
    public int PriceCount
    {
        get
        {
            var n = UpgradePricePerLvl.Length;
            if (UpgradeStrength.Length > 0) n = Math.Min(n, UpgradeStrength.Length);
            if (UpgradeHealth.Length > 0) n = Math.Min(n, UpgradeHealth.Length);
            return n;
        }
    }

    void CheckTables()
    {
        if (tablesChecked) return;
        tablesChecked = true;
        if (UpgradePricePerLvl.Length != UpgradeStrength.Length || UpgradePricePerLvl.Length != UpgradeHealth.Length)
            Log.Warn($"shop: the level tables differ in length (prices {UpgradePricePerLvl.Length}, strength {UpgradeStrength.Length}, health {UpgradeHealth.Length}); levels stop at the shortest");
        if (PriceCount < baseUpgradeMax + 1)
            Log.Warn($"shop: the level tables hold {PriceCount} levels, fewer than the starting cap of {NumberText.General(baseUpgradeMax)} needs");
    }

    // ---- checked table reads ----
    public float PriceAt(int level, string item) => At(UpgradePricePerLvl, level, item);
    public float StrengthAt(int level, string item) => At(UpgradeStrength, level, item);
    /// <summary>What a hit of the melee weapon at <paramref name="weapon"/> deals at a level: the arena's number.</summary>
    public float MeleeDamageAt(int weapon, int level, string item) => MeleeWeapon.HitDamage(StrengthAt(level, item), MeleeDamageScale, weapon);
    public float HealthAt(string type, int level, string item) =>
        At(type == "Helmet" && UpgradeHelmHealth.Length > 0 ? UpgradeHelmHealth : UpgradeHealth, level, item);

    /// <summary>A level outside a table reads its nearest end, logged once per item.</summary>
    float At(float[] table, int level, string item)
    {
        if (table.Length == 0) return 0f;
        if ((uint)level < (uint)table.Length) return table[level];
        if (clampedLevels.Add(item)) Log.Warn($"shop: {item} is at level {level}, outside the level tables (0..{table.Length - 1}); using the nearest end");
        return table[Math.Clamp(level, 0, table.Length - 1)];
    }

    /// <summary>The highest level an upgrade may reach: the cap, and never past the tables' last level.</summary>
    float ReachableCap => MathF.Min(CurrentUpgradeMax, PriceCount - 1);

    // ---- buttons ----
    public void OpenCloseShop()
    {
        ShopOpened = !ShopOpened;
        if (!ShopOpened) _CloseConfirmWindow();
    }

    public void SwapScreenType()
    {
        InUpgrades = !InUpgrades;
        ShowScreenSwitch();
    }

    /// <summary>The switch's picture and the screen's name, for the screen that shows.</summary>
    void ShowScreenSwitch()
    {
        switchShowsUpgrades = InUpgrades;
        if (ShopUpgradeSwapper != null) ShopUpgradeSwapper.Picture = InUpgrades ? ShopIcon : UpgradeIcon;
        if (CurSelectedText != null) CurSelectedText.Text = InUpgrades ? "Upgrading Screen" : "Shopping Screen";
    }

    /// <summary>What tapping a tile means: equip, the confirm window, gun statistics, the prestige offer, or nothing.</summary>
    public void _OpenConfirmWindow(ShopItem CSI)
    {
        if (!ShopOpened) return;
        if (!InUpgrades) OpenOnShoppingScreen(CSI);
        else OpenOnUpgradingScreen(CSI);
    }

    void OpenOnShoppingScreen(ShopItem csi)
    {
        var control = GameControl.control;
        if (control == null) return;
        if (csi.IsOwned)
        {
            if (csi.Type == "Gun")
            {
                ConfirmWindowOn = true;
                StatisticsOnly(csi);
                return;
            }
            Prompt(csi.Name + " is now equipped.");
            InvSoundGen?.Stop();
            InvSoundGen?.PlayOnce(csi.EquipNoise);
            Equip(csi, accessoryWord: "Accessory");
            return;
        }
        if (csi.IsLocked)
        {
            // A locked tile sells nothing: the price would buy an item that stays locked.
            Refuse(LockHint(csi.SpecialOwnExeption));
            return;
        }

        ConfirmWindowOn = true;
        Show(ConfirmPanel, true);
        Show(PrestigeMenu, false);
        SetText(ConfirmationPrice, NumberText.General(csi.Price));
        SetText(ConfirmationOrUpgradeText, "Confirm Purchase?");
        SetText(ConfirmationName, csi.Name);
        SetText(ConfirmationBonuses, csi.Bonuses?.Text ?? "");
        if (HasStatistics(csi))
        {
            Show(GunStatMenu, true);
            FillStats(csi, GSMLeft);
        }
        else Show(GunStatMenu, false);
        if (ConfirmationImg != null) ConfirmationImg.Picture = csi.ItemImg?.Picture;
        FinalPrice = csi.Price;
        if (MoneyIcon != null) MoneyIcon.Picture = csi.CurrencyType == "Gems" ? GemImg : CurrencyImg;
        TargetShopItem = csi;
        if (!csi.Affordable)
        {
            // The numbers are still worth seeing: a gun or a melee weapon shows them without a buy button.
            if (HasStatistics(csi)) StatisticsOnly(csi);
            else _CloseConfirmWindow();
            Refuse(ShortOf(control, csi));
        }
    }

    /// <summary>Why a tile cannot be bought: what it costs, in which money, and what is held (as the read-out shows it).</summary>
    static string ShortOf(GameControl control, ShopItem csi)
    {
        var gems = csi.CurrencyType == "Gems";
        var held = Currency.Shown(gems ? control.gold : control.currency);
        return "Not enough " + (gems ? "gold" : "currency") + " for " + csi.Name + ": it costs "
            + NumberText.General(csi.Price) + ", you have " + NumberText.General(held) + ".";
    }

    /// <summary>Guns and melee weapons have figures to compare beside the buy panel.</summary>
    static bool HasStatistics(ShopItem csi) => csi.Type is "Gun" or "Weapon";

    void OpenOnUpgradingScreen(ShopItem csi)
    {
        var control = GameControl.control;
        if (control == null) return;
        if (!csi.IsUpgradable)
        {
            // Gear not bought yet is upgraded once it is; other tiles have no levels, as their dim look says.
            if (csi.Type is "Weapon" or "Item" or "Helmet" && !csi.StartingItem) Refuse("Buy " + csi.Name + " first, then upgrade it here.");
            return;
        }
        var level = csi.Level;
        if (CurrentUpgradeMax > level && ReachableCap > level)
        {
            var price = PriceAt(level, csi.Name);
            if (!Currency.Covers(control.diamond, price))
            {
                Refuse("Not enough diamonds to upgrade " + csi.Name + ": it costs " + NumberText.General(price)
                    + ", you have " + NumberText.General(Currency.Shown(control.diamond)) + ".");
                return;
            }
            ConfirmWindowOn = true;
            Show(ConfirmPanel, true);
            Show(PrestigeMenu, false);
            SetText(ConfirmationPrice, NumberText.General(price));
            SetText(ConfirmationOrUpgradeText, "Confirm Upgrade?");
            SetText(ConfirmationName, csi.Name);
            if (ConfirmationImg != null) ConfirmationImg.Picture = csi.ItemImg?.Picture;
            if (MoneyIcon != null) MoneyIcon.Picture = DiamondImg;
            Show(GunStatMenu, false);
            TargetShopItem = csi;
            var (now, next) = csi.Type == "Weapon"
                ? (MeleeDamageAt(csi.ArrayID, level, csi.Name), MeleeDamageAt(csi.ArrayID, level + 1, csi.Name))
                : (HealthAt(csi.Type, level, csi.Name), HealthAt(csi.Type, level + 1, csi.Name));
            SetText(ConfirmationBonuses, NumberText.General(now) + " >> " + NumberText.General(next));
            return;
        }
        if (CanPrestige(level)) OpenPrestigeOffer(csi);
        else Refuse(csi.Name + " is at its highest level.");
    }

    /// <summary>At the cap, and one more level would still fit the tables.</summary>
    bool CanPrestige(int level) => level >= CurrentUpgradeMax && level + 1 < PriceCount;

    void OpenPrestigeOffer(ShopItem csi)
    {
        ConfirmWindowOn = true;
        TargetShopItem = csi;
        Show(ConfirmPanel, false);
        Show(GunStatMenu, false);
        Show(PrestigeMenu, true);
        SetText(PrestigeConfirmationName, csi.Name);
        if (PrestigeConfirmationImg != null) PrestigeConfirmationImg.Picture = csi.ItemImg?.Picture;
    }

    /// <summary>The confirm button: buys or upgrades the tile the window is about.</summary>
    public void CompletePurchase()
    {
        var control = GameControl.control;
        var item = TargetShopItem;
        if (control == null || item == null || !ConfirmWindowOn)
        {
            _CloseConfirmWindow();
            return;
        }
        if (InUpgrades) CompleteUpgrade(control, item);
        else if (item.CurrencyType is "Currency" or "Gems") CompleteBuy(control, item);
        // Any other currency type: nothing happens and the window stays open.
    }

    void CompleteUpgrade(GameControl control, ShopItem item)
    {
        // Checked again now: diamonds or the cap may have changed since the window opened.
        var level = item.Level;
        var price = PriceAt(level, item.Name);
        if (!item.IsUpgradable || !(CurrentUpgradeMax > level) || !(ReachableCap > level))
        {
            Refuse("Upgrade Failed. " + item.Name + " is at its max level.");
            _CloseConfirmWindow();
            return;
        }
        if (!Currency.Covers(control.diamond, price))
        {
            Refuse("Upgrade Failed. Not enough diamonds.");
            _CloseConfirmWindow();
            return;
        }
        var step = new DurableStep("upgraded " + item.Name).SetInt(item.Name, level + 1);
        if (!control.SaveWith(step, () => control.diamond = Currency.Paid(control.diamond, price)))
        {
            Refuse("Upgrade Failed. Your progress could not be saved, so nothing was taken.");
            _CloseConfirmWindow();
            return;
        }
        Prompt("Success! " + item.Name + " has upgraded to Level " + NumberText.Int(level + 1) + "!");
        Log.Info($"upgraded {item.Name} to level {level + 1} for {NumberText.General(price)} diamonds");
        _CloseConfirmWindow();
    }

    void CompleteBuy(GameControl control, ShopItem item)
    {
        var gems = item.CurrencyType == "Gems";
        var wallet = gems ? control.gold : control.currency;
        if (!Currency.Covers(wallet, FinalPrice))
        {
            Prompt("Purchase Failed. Not enough currency.");
            PlayRefusal();
            _CloseConfirmWindow();
            return;
        }
        if (item.IsLocked || item.IsOwned && item.Type != "Gadget")
        {
            // The lock or the ownership changed since the window opened: nothing to sell.
            Refuse(item.IsLocked ? LockHint(item.SpecialOwnExeption) : item.Name + " is already yours.");
            _CloseConfirmWindow();
            return;
        }

        InvSoundGen?.PlayOnce(item.PurchaseNoise);
        var price = FinalPrice;
        if (!control.SaveWith(RecordPurchase(item), () =>
            {
                if (gems) control.gold = Currency.Paid(control.gold, price);
                else control.currency = Currency.Paid(control.currency, price);
            }))
        {
            Refuse("Purchase Failed. Your progress could not be saved, so nothing was taken.");
            _CloseConfirmWindow();
            return;
        }
        if (item.EquipKey != null) LogEquipped(item, accessoryWord: "Backpack");
        Log.Info($"bought {item.Name} for {NumberText.General(FinalPrice)} {(gems ? "gold" : "currency")}");

        if (item.Type == "Gadget")
        {
            Prompt("Success! +" + NumberText.Int(item.GadgetBundle) + " added to " + item.Object.Name + "!");
            Log.Info(gems ? "Succesfully added gadget! Gadget_" + NumberText.Int(item.ArrayID) : "Succesfully added gadget!");
        }
        else Prompt((gems ? "Success! " : "") + item.Name + " is now unlocked and equipped!");
        _CloseConfirmWindow();
    }

    /// <summary>What a purchase gives in the store: ownership, equipment, gun flag and gadget stock.</summary>
    DurableStep RecordPurchase(ShopItem item)
    {
        var step = new DurableStep("bought " + item.Name);
        if (item.Type == "Gadget")
        {
            // A gadget tile is never owned; the bundle goes into the stock.
            step.SetInt(item.Name, 0);
            var stock = PrefKeys.Gadget(item.ArrayID);
            step.SetInt(stock, Prefs.GetInt(stock) + item.GadgetBundle);
        }
        else
        {
            step.SetInt(item.Name, 1);
            if (item.EquipKey is { } key) step.SetInt(key, item.ArrayID);
            if (item.Type == "Gun") step.SetInt(PrefKeys.Gun(item.ArrayID), 1);
        }
        return step;
    }

    void Equip(ShopItem item, string accessoryWord)
    {
        if (item.EquipKey is not { } key) return;
        Prefs.SetInt(key, item.ArrayID);
        LogEquipped(item, accessoryWord);
    }

    void LogEquipped(ShopItem item, string accessoryWord)
    {
        if (item.EquipKey is not { } key) return;
        var what = item.Type switch
        {
            "Weapon" => "Weapon",
            "Item" => accessoryWord,
            "Helmet" => "Helmet",
            _ => "Terrain",
        };
        Log.Info(NumberText.Int(Prefs.GetInt(key)) + "Is The Currently Selected " + what);
    }

    /// <summary>The prestige confirm button: the item goes back to level 1 and counts toward the next cap raise.</summary>
    public void PrestigeItem()
    {
        var control = GameControl.control;
        var item = TargetShopItem;
        // Checked again now: the level or the cap may have changed since the offer opened.
        if (control == null || item == null || !ConfirmWindowOn || !item.IsUpgradable || !CanPrestige(item.Level))
        {
            _CloseConfirmWindow();
            return;
        }
        var raised = false;
        var step = new DurableStep("prestiged " + item.Name).SetInt(item.Name, 1);
        if (!control.SaveWith(step, () =>
            {
                control.prestiges += 1f;
                raised = control.prestiges >= PrestigeGoal;
                if (!raised) return;
                control.prestiges = 0f;
                control.upgradeMax += 1f;
            }))
        {
            Refuse("Prestige Failed. Your progress could not be saved, so nothing changed.");
            _CloseConfirmWindow();
            return;
        }
        if (raised) CurrentUpgradeMax = baseUpgradeMax + control.upgradeMax;
        Prompt(raised
            ? "You have upgraded your max upgrades on items to Level " + NumberText.General(CurrentUpgradeMax) + "!"
            : "You have Succesfully prestiged your " + item.Name + "!");
        _CloseConfirmWindow();
    }

    /// <summary>The cancel button and the end of every purchase.</summary>
    public void _CloseConfirmWindow()
    {
        ConfirmWindowOn = false;
        Show(PrestigeMenu, false);
        Show(GunStatMenu, false);
        FinalPrice = 0f;
        TargetShopItem = null;
    }

    protected override void OnFrame()
    {
        if (switchShowsUpgrades != InUpgrades) ShowScreenSwitch();
        StepCapBar();
        StepOverlay();
    }

    // ---- cap bar ----
    void StepCapBar()
    {
        var control = GameControl.control;
        if (control == null) return;
        var target = control.upgradeMax * incrementsize + control.prestiges * (incrementsize * 0.5f);
        ubarcur += (target - ubarcur) * Math.Clamp(ubarscrollspeed, 0f, 1f);
        if (MaxUpgradeBar != null) MaxUpgradeBar.AnchoredPosition = new Vector2(ubarcur, 0);
        if (PrestigesDisplay != null) PrestigesDisplay.Text = NumberText.General(CurrentUpgradeMax);
    }

    // ---- overlay ----
    void StepOverlay()
    {
        if (ShopOpened) { if (SOvAlpha < 1f) SOvAlpha += 3f * Time.UnscaledDelta; }
        else SOvAlpha = 0f;
        if (ShopOverlay != null) ShopOverlay.Alpha = SOvAlpha;
        if (ShopOpened)
        {
            Show(ShopOverlay?.Object, true);
            Show(ConfirmWindow, ConfirmWindowOn);
        }
        else
        {
            Show(ShopOverlay?.Object, false);
            Show(ConfirmWindow, false);
            ConfirmWindowOn = false;
        }
    }

    // ---- gun statistics ----
    void StatisticsOnly(ShopItem csi)
    {
        Show(GunStatMenu, true);
        Show(ConfirmPanel, false);
        Show(PrestigeMenu, false);
        FillStats(csi, GSMMiddle);
    }

    void FillStats(ShopItem csi, UiRect? at)
    {
        if (GunStatMenu?.Get<UiRect>() is { } panel && at != null)
        {
            panel.AnchorMin = at.AnchorMin;
            panel.AnchorMax = at.AnchorMax;
            panel.Pivot = at.Pivot;
            panel.AnchoredPosition = at.AnchoredPosition;
        }
        if (csi.Type == "Weapon") FillMeleeStats(csi);
        else FillGunStats(csi);
    }

    void FillGunStats(ShopItem csi)
    {
        SetText(DamageValue, "Damage: " + csi.DV);
        SetText(MsgValue, "Mag Size: " + csi.MV);
        SetText(ClipValue, "Extra Clips: " + csi.CV);
        SetText(RoFValue, "Rate of Fire: " + csi.RV);
        SetText(KnockbackValue, "Knockback: " + csi.KV);
        SetText(WeightValue, "Weight: " + csi.WV);
        SetText(PowerValue, "Power: " + csi.PV);
    }

    /// <summary>
    /// What sets one melee weapon apart from another: the hit it deals at the level it is (or comes)
    /// at, how fast it swings out, how far and how wide it reaches. The push back is the zombie's
    /// own and the same for every weapon, so it is not listed.
    /// </summary>
    void FillMeleeStats(ShopItem csi)
    {
        var id = csi.ArrayID;
        var speed = At(MeleeSwingSpeed, id);
        SetText(DamageValue, "Damage per hit: " + NumberText.General(MeleeDamageAt(id, csi.ShownLevel, csi.Name)));
        SetText(MsgValue, "Swing: " + SwingWord(speed) + " (" + NumberText.General(speed) + ")");
        SetText(ClipValue, "Reach: " + NumberText.General(At(MeleeReach, id)) + " m");
        SetText(RoFValue, "Swing width: " + NumberText.General(At(MeleeWidth, id)) + " m");
        SetText(KnockbackValue, "Per level: +" + NumberText.General(MathF.Round(UpgradeStep(id, csi.ShownLevel, csi.Name))) + " dmg");
        SetText(WeightValue, "");
        SetText(PowerValue, "");
    }

    /// <summary>The damage the next level adds, or the last step once the tables end.</summary>
    float UpgradeStep(int weapon, int level, string item)
    {
        var last = PriceCount - 1;
        var from = Math.Clamp(level, 0, Math.Max(0, last - 1));
        return MeleeDamageAt(weapon, from + 1, item) - MeleeDamageAt(weapon, from, item);
    }

    /// <summary>Swing speed in a word: the anchor's easing, tenths per frame.</summary>
    public static string SwingWord(float speed) => speed >= 8f ? "fast" : speed >= 5f ? "steady" : "slow";

    static float At(float[] table, int i) => (uint)i < (uint)table.Length ? table[i] : 0f;

    // ---- small helpers ----
    static string LockHint(string condition) => condition switch
    {
        "L100" => "Locked. Reach level 100 to unlock it.",
        "egg" => "Locked. Find the secret to unlock it.",
        "HS100k" => "Locked. Score 100000 in one run to unlock it.",
        _ => "Locked.",
    };

    void Prompt(string text) => MsgPrompt?.Prompt(text);

    void Refuse(string text)
    {
        Prompt(text);
        PlayRefusal();
    }

    void PlayRefusal()
    {
        if (InvSoundGen == null || RefuseNoise == null) return;
        InvSoundGen.Stop();
        InvSoundGen.PlayOnce(RefuseNoise);
    }

    static void SetText(UiText? t, string s)
    {
        if (t != null) t.Text = s;
    }

    static void Show(SceneObject? o, bool visible)
    {
        if (o != null) o.Visible = visible;
    }
}
