/*
 * Tests buying, equipping, upgrading, prestige and locked items in the real menu scene.
 * ShopFixture loads the menu and opens the shop; a test then sets balances on GameControl and
 * levels in the preference store, works the shop with Tap and Confirm, and reads the labels,
 * balances, keys and files that result. The number stored under an upgradable item's name is its
 * level, with 1 for freshly bought. Tiles and the tally refresh as frames run, so state changed by
 * hand needs a frame or more before they are read. Some tests first run an arena and hold the
 * tiles against what it deals or draws. MenuKeyboardTests goes without the fixture and reaches the
 * same screens by key and gamepad.
 */
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game.Tests;

/// <summary>The real menu scene with its shop open, plus tiles of our own so prices and kinds are known.</summary>
sealed class ShopFixture : IDisposable
{
    public readonly GameHarness H;
    /// <summary>
    /// Taken once in the constructor, so it would go stale if a test loaded the menu again.
    /// </summary>
    public readonly MenuScene.Parts Menu;

    public ShopFixture(string? dataDir = null, bool readOnly = false)
    {
        H = new GameHarness(dataDir, readOnly: readOnly);
        H.Load(MenuScene.Name);
        // Must be assigned before the shop is opened, since the Shop property reads through it.
        // The frame afterwards lets the tiles update with the shop open.
        Menu = MenuScene.Last!;
        Shop.OpenCloseShop();
        H.Frame(0.02f);
    }

    public Shop Shop => Menu.Shop;
    /// <summary>
    /// Looked up again at each use, so it follows whichever control the static holds at the time.
    /// </summary>
    public GameControl C => GameControl.control!;
    public PreferenceStore Prefs => H.Rt.Prefs;
    public string Prompt => Menu.Prompter.PromptText!.Text;

    /// <summary>
    /// The tile is created inside the Build callback, which is why the variable starts out as null
    /// and is returned after it. The frame lets the new tile bring itself up to date. The position
    /// does not matter, because tests tap the tile directly. The tally does not know the tile until
    /// a test adds it to the tally's own list.
    /// </summary>
    public ShopItem Add(CatalogueItem row)
    {
        ShopItem tile = null!;
        H.Rt.Build(() => tile = ShopScreen.Tile(H.Rt, Menu.ShopScreen.Catalogue.Content!.Object, Shop, row, Vector2.Zero));
        H.Frame(0.02f);
        return tile;
    }

    /// <summary>
    /// Tap and Confirm both run a frame after acting. A test that must look before any frame has
    /// run calls CompletePurchase itself.
    /// </summary>
    public void Tap(ShopItem t) { t.Tap(); H.Frame(0.02f); }
    public void Confirm() { Shop.CompletePurchase(); H.Frame(0.02f); }
    public void Frame() => H.Frame(0.02f);
    public void Frames(int n) => H.Frames(n);

    /// <summary>What a fresh start would find on disk now: the save file and the preference file.</summary>
    public (PlayerData save, PreferenceStore prefs) OnDisk()
    {
        // Reads both files with fresh objects and flushes nothing first, so a change that exists
        // only in memory shows up here as missing.
        var loaded = PlayerDataFile.TryLoad(Path.Combine(H.DataDir, GameControl.FileName), out var d, out var err);
        Assert.True(loaded == PlayerDataFile.LoadResult.Loaded, $"{loaded} {err}");
        return (d, new PreferenceStore(Path.Combine(H.DataDir, "prefs.json"), new Log { ToConsole = false }));
    }

    /// <summary>
    /// Found handles are kept, because the search below is right only while the clip is the newest
    /// one loaded. Repeated after other clips were loaded, it would return one of theirs.
    /// </summary>
    readonly Dictionary<SoundClip, int> handles = new();

    /// <summary>How often a clip was played. Handles go out in load order, so loading a clip first tells its handle.</summary>
    public int Plays(SoundClip clip)
    {
        var dev = (SilentSoundDevice)H.Rt.Sound;
        if (!handles.TryGetValue(clip, out var handle))
        {
            H.Rt.Audio.Preload([clip]);
            // The highest handle among the loads belongs to the newest clip, which after the
            // preload should be the one asked for. That is why several tests ask for a count of 0
            // before they cause the sound.
            foreach (var e in dev.Events) if (e.Op == SilentSoundDevice.OpLoad) handle = Math.Max(handle, e.Clip);
            handles[clip] = handle;
        }
        var n = 0;
        // Counts since the device was created, not since the last call, so the expected numbers in
        // a test add up.
        foreach (var e in dev.Events) if (e.Op == SilentSoundDevice.OpPlay && e.Clip == handle) n++;
        return n;
    }

    public void Dispose() => H.Dispose();
}

public class ShopTests
{
    /// <summary>
    /// The rows cover the three ways of buying: a weapon paid from currency, a helmet paid in
    /// "Gems", which are taken from the gold field, and a gadget sold three at a time. The blade
    /// shares array index 1 with the machete, so it takes its damage scale from there.
    /// </summary>
    static readonly CatalogueItem Blade = new("Test Blade", "Weapon", 1, 500);
    static readonly CatalogueItem GemHat = new("Test Hat", "Helmet", 2, 50, "Gems");
    static readonly CatalogueItem Bombs = new("Test Bombs", "Gadget", 3, 30, "Gems", GadgetBundle: 3);

    /// <summary>What a hit of the test blade deals at a level: it sits at the machete's place in the tables.</summary>
    static float BladeHit(int level) => Catalogue.MeleeBonus[level] * Arsenal.Melee[Blade.ArrayID].DamageScale;

    [Theory]
    [InlineData("Currency", "Test Blade is now unlocked and equipped!")]
    [InlineData("Gems", "Success! Test Blade is now unlocked and equipped!")]
    public void Buying_takes_the_price_from_its_own_currency_equips_and_saves(string currencyType, string prompt)
    {
        using var f = new ShopFixture();
        var tile = f.Add(Blade with { CurrencyType = currencyType });
        // Both balances start equal, so taking the price from the wrong one would show: 800 - 500
        // leaves 300 in one and 800 in the other.
        f.C.currency = 800;
        f.C.gold = 800;
        Assert.Equal(0, f.Plays(tile.PurchaseNoise!));

        f.Tap(tile);
        Assert.True(f.Shop.ConfirmWindowOn);
        Assert.Equal("Confirm Purchase?", f.Shop.ConfirmationOrUpgradeText!.Text);
        Assert.Equal("500", f.Shop.ConfirmationPrice!.Text);
        f.Confirm();

        Assert.Equal(currencyType == "Currency" ? (300f, 800f) : (800f, 300f), (f.C.currency, f.C.gold));
        Assert.Equal(prompt, f.Prompt);
        Assert.Equal(1, f.Plays(tile.PurchaseNoise!));
        Assert.Equal(1, f.Prefs.GetInt("Test Blade"));
        // The equipped key holds the item's array index, which is 1 here, while the key under its
        // name holds the level, also 1.
        Assert.Equal(1, f.Prefs.GetInt(PrefKeys.EquippedWeapon));
        Assert.False(f.Shop.ConfirmWindowOn);
        Assert.Null(f.Shop.TargetShopItem);
        f.Frame();
        Assert.Equal("OWNED", tile.PriceDisplay!.Text);
        Assert.Equal(tile.EquippedColor, tile.Background!.Tint);
        // The saved currency is checked in both rows; for the purchase in gems it must still be
        // 800.
        Assert.Equal(currencyType == "Currency" ? 300f : 800f, f.OnDisk().save.currency);
    }

    [Fact]
    public void A_purchase_is_on_disk_whole_the_moment_it_returns()
    {
        // No frame runs after the confirm and the runtime is never shut down: the disk is what a kill would leave.
        using var f = new ShopFixture();
        var blade = f.Add(Blade);
        var bombs = f.Add(Bombs);
        f.C.currency = 800;
        f.C.gold = 100;
        f.Tap(blade);
        f.Shop.CompletePurchase();
        var (save, prefs) = f.OnDisk();
        Assert.Equal(300f, save.currency);
        Assert.Equal(1, prefs.GetInt("Test Blade"));
        Assert.Equal(1, prefs.GetInt(PrefKeys.EquippedWeapon));

        // Lets the first purchase settle before the next tile is tapped.
        f.Frame();
        f.Tap(bombs);
        f.Shop.CompletePurchase();
        (save, prefs) = f.OnDisk();
        // 100 gold less 30 leaves 70. The gadget is stored under its array index, and the 3 there
        // is the size of the bundle.
        Assert.Equal(70f, save.gold);
        Assert.Equal(3, prefs.GetInt(PrefKeys.Gadget(3)));
    }

    [Fact]
    public void Too_little_money_opens_nothing_and_money_gone_by_the_confirm_is_refused_with_the_message()
    {
        using var f = new ShopFixture();
        var hat = f.Add(GemHat);
        // 40 is short of the price of 50, so the tile is tinted inactive but still shows the
        // price.
        f.C.gold = 40;
        f.Frame();
        Assert.Equal(hat.InactiveColor, hat.Background!.Tint);
        Assert.Equal("50", hat.PriceDisplay!.Text);
        Assert.Equal(0, f.Plays(f.Shop.RefuseNoise!));
        f.Tap(hat);
        Assert.False(f.Shop.ConfirmWindowOn);
        Assert.Equal(1, f.Plays(f.Shop.RefuseNoise!));

        // No frame runs between the new balance and the tap, so the tap must look at the money
        // itself and not at what the tile last showed.
        f.C.gold = 60;
        f.Tap(hat);
        Assert.True(f.Shop.ConfirmWindowOn);
        f.C.gold = 45; // spent elsewhere while the window was open
        // The price is checked a second time on confirming. 45 is less than 50, so nothing is
        // taken, no level is stored, and the window closes all the same.
        f.Confirm();
        Assert.Equal("Purchase Failed. Not enough currency.", f.Prompt);
        Assert.Equal(2, f.Plays(f.Shop.RefuseNoise!));
        Assert.Equal(45f, f.C.gold);
        Assert.Equal(0, f.Prefs.GetInt("Test Hat"));
        Assert.False(f.Shop.ConfirmWindowOn);
    }

    [Theory]
    [InlineData("Helmet", "Gems", 50f, 40f, "Not enough gold for Test Item: it costs 50, you have 40.", false)]
    [InlineData("Weapon", "Currency", 2500f, 1200.4f, "Not enough currency for Test Item: it costs 2500, you have 1200.", true)]
    [InlineData("Gun", "Currency", 900f, 100f, "Not enough currency for Test Item: it costs 900, you have 100.", true)]
    public void A_tile_too_dear_says_why_and_a_weapon_or_gun_still_shows_its_figures(string type, string money, float price, float held, string said, bool figures)
    {
        using var f = new ShopFixture();
        var tile = f.Add(new CatalogueItem("Test Item", type, 1, price, money));
        // Both balances get the same amount, so the rows need not say which one pays. The message
        // rounds it: 1200.4 is reported as 1200.
        f.C.gold = f.C.currency = held;
        f.Frame();
        f.Tap(tile);
        Assert.Equal(said, f.Prompt);
        Assert.Equal(1, f.Plays(f.Shop.RefuseNoise!));
        // The panel offers a purchase only while the window is on, so the two are tested together.
        Assert.False(f.Shop.ConfirmPanel!.Visible && f.Shop.ConfirmWindowOn); // no way to buy it
        Assert.Equal(figures, f.Shop.ConfirmWindowOn && f.Shop.GunStatMenu!.Visible);
        Assert.Equal(held, f.C.gold);
    }

    [Fact]
    public void Melee_weapons_show_what_sets_them_apart_on_the_tile_and_beside_the_confirm_window()
    {
        using var f = new ShopFixture();
        // Enough for the machete at 2500 but not for the axe, so both layouts of the window come
        // up in one test.
        f.C.currency = 3000;
        f.Frame();
        // Not bought yet, each tile shows the hit it would deal: the three no longer look alike.
        var hits = Catalogue.MeleeWeapons.Select(w => Assert.Single(f.Menu.ShopScreen.Tiles, t => t.Type == "Weapon" && t.Name == w.Name).Bonuses!.Text).ToArray();
        // The figures follow the order of the catalogue, and Assert.Single also fails if a weapon
        // has no tile or two. A tile not yet bought shows its level 1 hit: the machete's is 45
        // from the level table times a scale of 1.1, which makes 49.5.
        Assert.Equal(["40 Melee Dmg", "49.5 Melee Dmg", "56.25 Melee Dmg", "58.5 Melee Dmg", "85.5 Melee Dmg"], hits);

        var machete = Assert.Single(f.Menu.ShopScreen.Tiles, t => t.Name == "Machete");
        f.Tap(machete);
        Assert.True(f.Shop.ConfirmPanel!.Visible);
        Assert.Equal("49.5 Melee Dmg", f.Shop.ConfirmationBonuses!.Text);
        Assert.True(f.Shop.GunStatMenu!.Visible);
        // The figures move left when the confirm panel is beside them and stand in the middle when
        // they are alone.
        Assert.Equal(f.Shop.GSMLeft!.AnchoredPosition, f.Shop.GunStatMenu.Get<UiRect>()!.AnchoredPosition);
        // Reach, width and speed are read from the arena's own table, so the window cannot drift
        // from what the weapon does.
        var m = Arsenal.Melee[machete.ArrayID];
        // Guns and melee weapons share these labels: MsgValue holds the swing here and the
        // magazine size for a gun. Every label therefore has to be rewritten or emptied when the
        // kind of item changes.
        Assert.Equal("Damage per hit: 49.5", f.Shop.DamageValue!.Text);
        Assert.Equal("Swing: fast (" + NumberText.General(m.SwingSpeed) + ")", f.Shop.MsgValue!.Text);
        Assert.Equal("Reach: " + NumberText.General(m.Reach) + " m", f.Shop.ClipValue!.Text);
        Assert.Equal("Swing width: " + NumberText.General(m.Width) + " m", f.Shop.RoFValue!.Text);
        Assert.Equal("", f.Shop.PowerValue!.Text); // no gun's line left behind

        // The axe costs more than is held: its figures alone, in the middle, and the reason on the message line.
        f.Shop._CloseConfirmWindow();
        var axe = Assert.Single(f.Menu.ShopScreen.Tiles, t => t.Name == "Heavy Axe");
        f.Tap(axe);
        Assert.False(f.Shop.ConfirmPanel.Visible);
        Assert.Equal(f.Shop.GSMMiddle!.AnchoredPosition, f.Shop.GunStatMenu.Get<UiRect>()!.AnchoredPosition);
        Assert.Equal("Swing: slow (2.5)", f.Shop.MsgValue.Text);
        Assert.StartsWith("Not enough currency for Heavy Axe", f.Prompt);
    }

    [Fact]
    public void A_refused_upgrade_tap_says_why()
    {
        using var f = new ShopFixture();
        var blade = f.Add(Blade);
        // From here a tap means upgrade and no longer buy. The blade has no stored level yet, so
        // it is refused as not bought.
        f.Shop.SwapScreenType();
        f.Frame();
        f.Tap(blade);
        Assert.Equal("Buy Test Blade first, then upgrade it here.", f.Prompt);

        f.Prefs.SetInt("Test Blade", 2);
        // The message rounds 3.6 to 4. The refusal holds as long as the table asks more than 4
        // diamonds at level 2.
        f.C.diamond = 3.6f;
        f.Frame();
        f.Tap(blade);
        Assert.False(f.Shop.ConfirmWindowOn);
        Assert.Equal("Not enough diamonds to upgrade Test Blade: it costs " + NumberText.General(Catalogue.UpgradePricePerLvl[2]) + ", you have 4.", f.Prompt);

        f.Prefs.SetInt("Test Blade", Catalogue.UpgradePricePerLvl.Length - 1); // at the top of the tables: no prestige either
        f.Frame();
        f.Tap(blade);
        Assert.Equal("Test Blade is at its highest level.", f.Prompt);
        // Three refused taps make three sounds in all, one for each reason above.
        Assert.Equal(3, f.Plays(f.Shop.RefuseNoise!));
    }

    [Fact]
    public void Tapping_owned_gear_equips_it_without_money_and_an_owned_gun_shows_only_its_statistics()
    {
        using var f = new ShopFixture();
        var hat = f.Add(GemHat);
        f.Prefs.SetInt("Test Hat", 1);
        // 7 gold would not pay the 50 the hat costs, which shows that equipping owned gear does
        // not look at money.
        f.C.gold = 7;
        f.Frame();
        Assert.Equal(0, f.Plays(hat.EquipNoise!));
        f.Tap(hat);
        Assert.Equal("Test Hat is now equipped.", f.Prompt);
        Assert.Equal(1, f.Plays(hat.EquipNoise!));
        // The 2 is the hat's array index, not its level, which is 1.
        Assert.Equal(2, f.Prefs.GetInt(PrefKeys.EquippedHelm));
        Assert.Equal(7f, f.C.gold);
        Assert.False(f.Shop.ConfirmWindowOn);

        // A starting gun counts as owned from the beginning, so its window has nothing to confirm
        // and shows its figures alone in the middle.
        var pistol = f.Menu.ShopScreen.Tiles.First(t => t.Type == "Gun" && t.StartingItem);
        f.Tap(pistol);
        Assert.True(f.Shop.ConfirmWindowOn);
        Assert.True(f.Shop.GunStatMenu!.Visible);
        Assert.False(f.Shop.ConfirmPanel!.Visible);
        Assert.Equal(f.Shop.GSMMiddle!.AnchoredPosition, f.Shop.GunStatMenu.Get<UiRect>()!.AnchoredPosition);
        Assert.StartsWith("Damage: ", f.Shop.DamageValue!.Text);
        Assert.Equal("Mag Size: " + pistol.MV, f.Shop.MsgValue!.Text);
    }

    [Fact]
    public void Buying_a_gun_marks_it_bought_and_an_unaffordable_one_still_shows_its_statistics()
    {
        using var f = new ShopFixture();
        var gun = f.Add(new CatalogueItem("Test Gun", "Gun", 3, 900));
        // 100 is short of 900. For a gun the window opens even so, with the statistics but without
        // the panel to buy it.
        f.C.currency = 100;
        f.Tap(gun);
        Assert.True(f.Shop.GunStatMenu!.Visible);
        Assert.False(f.Shop.ConfirmPanel!.Visible);

        f.Shop._CloseConfirmWindow();
        f.C.currency = 1000;
        f.Tap(gun);
        Assert.True(f.Shop.ConfirmPanel.Visible);
        Assert.Equal(f.Shop.GSMLeft!.AnchoredPosition, f.Shop.GunStatMenu.Get<UiRect>()!.AnchoredPosition);
        f.Confirm();
        // A gun is recorded twice, under its array index and under its name, and both keys have to
        // be set.
        Assert.Equal((1, 1), (f.Prefs.GetInt(PrefKeys.Gun(3)), f.Prefs.GetInt("Test Gun")));
        Assert.Equal(100f, f.C.currency);
        f.Frame();
        Assert.True(gun.IsOwned);
        Assert.Equal(gun.EquippedColor, gun.Background!.Tint);
    }

    [Fact]
    public void Gadget_bundles_add_to_the_stock_and_the_tile_is_never_owned()
    {
        using var f = new ShopFixture();
        var bombs = f.Add(Bombs);
        // Two bundles at 30 leave 100 - 60 = 40 gold and 2 x 3 = 6 gadgets.
        f.C.gold = 100;
        for (var i = 0; i < 2; i++)
        {
            f.Tap(bombs);
            f.Confirm();
        }
        Assert.Equal(40f, f.C.gold);
        Assert.Equal(6, f.Prefs.GetInt(PrefKeys.Gadget(3)));
        // Nothing is stored under a gadget's name, and so the tile stays for sale however many are
        // held.
        Assert.Equal(0, f.Prefs.GetInt("Test Bombs"));
        // The message names the scene object and not the catalogue row.
        Assert.Equal("Success! +3 added to " + bombs.Object.Name + "!", f.Prompt);
        f.Frame();
        Assert.False(bombs.IsOwned);
        Assert.Equal("OWN: 6", bombs.GadgetAmount!.Text);
        Assert.Equal("X3", bombs.GadgetBundleText!.Text);
        Assert.Equal("30", bombs.PriceDisplay!.Text);
    }

    [Theory]
    [InlineData("L100", "LEVEL 100")]
    [InlineData("egg", "SECRET")]
    [InlineData("HS100k", "SCORE 100K")]
    public void A_locked_tile_cannot_be_bought_and_opens_once_its_condition_holds(string condition, string line)
    {
        using var f = new ShopFixture();
        // Each row swaps in one condition on the same blade. There is money for twenty of them, so
        // nothing but the lock can refuse the purchase.
        var tile = f.Add(Blade with { SpecialOwnExeption = condition });
        f.C.currency = 10000;
        // Level and score both stop one short of their limits of 100 and 100000, and the egg key
        // is not set.
        f.C.level = 99;
        f.C.highscore = 99999;
        f.Frame();
        Assert.Equal(line, tile.PriceDisplay!.Text);
        Assert.False(tile.IsOwned);
        // While locked, the tile still has an icon beside its line; once the item is owned, the
        // empty one takes its place.
        Assert.NotSame(tile.EmptyIcon, tile.CurrencyImage!.Picture);

        f.Tap(tile);
        Assert.False(f.Shop.ConfirmWindowOn);
        Assert.StartsWith("Locked.", f.Prompt);
        // Even a confirm aimed straight at it sells nothing.
        f.Shop.ConfirmWindowOn = true;
        f.Shop.TargetShopItem = tile;
        // Sets by hand what the tap refused to set, so the purchase itself has to check the lock.
        f.Shop.FinalPrice = tile.Price;
        f.Confirm();
        Assert.Equal(10000f, f.C.currency);
        Assert.Equal(0, f.Prefs.GetInt(tile.Name));

        // All three conditions are met together, and each row responds to its own. The next frame
        // is enough for the tile to store level 1 under its name, at no cost.
        f.C.level = 100;
        f.C.highscore = 100000;
        f.Prefs.SetInt(PrefKeys.Egg, 1);
        f.Frame();
        Assert.Equal(1, f.Prefs.GetInt(tile.Name));
        Assert.True(tile.IsOwned);
        Assert.Equal("OWNED", tile.PriceDisplay.Text);
        Assert.Same(tile.EmptyIcon, tile.CurrencyImage.Picture);
        Assert.Equal(10000f, f.C.currency);
    }

    [Fact]
    public void Upgrades_cost_diamonds_level_by_level_up_to_the_cap_and_then_read_max()
    {
        using var f = new ShopFixture();
        var blade = f.Add(Blade);
        f.Prefs.SetInt("Test Blade", 1);
        f.C.diamond = 10000;
        f.Shop.SwapScreenType();
        f.Frame();
        Assert.Equal("Upgrading Screen", f.Shop.CurSelectedText!.Text);
        var prices = Catalogue.UpgradePricePerLvl;
        var spent = 0f;
        // Five upgrades lead from level 1 to the cap of 6. The price is looked up by the level the
        // item has now, so the step from 1 to 2 costs prices[1].
        for (var level = 1; level < 6; level++)
        {
            Assert.Equal(NumberText.General(prices[level]), blade.PriceDisplay!.Text);
            Assert.Equal(NumberText.Int(level) + "/6", blade.Curlvl!.Text);
            f.Tap(blade);
            Assert.Equal("Confirm Upgrade?", f.Shop.ConfirmationOrUpgradeText!.Text);
            // The line sets the hit of the present level against that of the next, worked out from
            // the same two tables as in the arena.
            Assert.Equal(NumberText.General(BladeHit(level)) + " >> " + NumberText.General(BladeHit(level + 1)), f.Shop.ConfirmationBonuses!.Text);
            f.Confirm();
            spent += prices[level];
            Assert.Equal("Success! Test Blade has upgraded to Level " + (level + 1) + "!", f.Prompt);
            Assert.Equal(level + 1, f.Prefs.GetInt("Test Blade"));
            f.Frame();
        }
        Assert.Equal(10000f - spent, f.C.diamond);
        // The last upgrade must have reached the save file as well, with the full sum taken off.
        Assert.Equal(10000f - spent, f.OnDisk().save.diamond);
        Assert.Equal("MAX", blade.PriceDisplay!.Text);
        Assert.Equal(blade.EquippedColor, blade.Background!.Tint);
        Assert.Equal(NumberText.General(BladeHit(6)) + " Melee Dmg", blade.Bonuses!.Text);
        Assert.False(blade.upgrade);
    }

    [Fact]
    public void An_upgrade_confirm_checks_the_diamonds_and_the_cap_again()
    {
        using var f = new ShopFixture();
        var blade = f.Add(Blade);
        f.Prefs.SetInt("Test Blade", 2);
        var price = Catalogue.UpgradePricePerLvl[2];
        // Exactly the price is enough to open the window; one diamond less by the time of the
        // confirm is not.
        f.C.diamond = price;
        f.Shop.SwapScreenType();
        f.Frame();
        f.Tap(blade);
        Assert.True(f.Shop.ConfirmWindowOn);
        f.C.diamond = price - 1;
        f.Confirm();
        Assert.Equal(price - 1, f.C.diamond);
        Assert.Equal(2, f.Prefs.GetInt("Test Blade"));
        Assert.Equal("Upgrade Failed. Not enough diamonds.", f.Prompt);

        f.C.diamond = price;
        f.Tap(blade);
        // The level changes while the window is open. Confirming must compare it with the cap
        // again, or the item would go to 7 and be paid for.
        f.Prefs.SetInt("Test Blade", 6); // reached the cap some other way meanwhile
        f.Confirm();
        Assert.Equal(price, f.C.diamond);
        Assert.Equal(6, f.Prefs.GetInt("Test Blade"));
        Assert.True(f.C.diamond >= 0);
    }

    [Fact]
    public void Two_prestiges_raise_the_cap_and_a_maxed_item_can_upgrade_again()
    {
        using var f = new ShopFixture();
        var blade = f.Add(Blade);
        var hat = f.Add(GemHat);
        // Both items stand at the cap of 6, where a tap on the upgrading screen opens the prestige
        // menu in place of the confirm panel.
        f.Prefs.SetInt("Test Blade", 6);
        f.Prefs.SetInt("Test Hat", 6);
        f.C.diamond = 1000;
        f.Shop.SwapScreenType();
        f.Frame();

        f.Tap(blade);
        Assert.True(f.Shop.PrestigeMenu!.Visible);
        Assert.False(f.Shop.ConfirmPanel!.Visible);
        Assert.Equal("Test Blade", f.Shop.PrestigeConfirmationName!.Text);
        f.Shop.PrestigeItem();
        f.Frame();
        // A prestige puts the item back to level 1 and costs no diamonds. The first one is only
        // counted.
        Assert.Equal(1, f.Prefs.GetInt("Test Blade"));
        Assert.Equal((1f, 0f), (f.C.prestiges, f.C.upgradeMax));
        Assert.Equal("You have Succesfully prestiged your Test Blade!", f.Prompt);
        Assert.Equal(1000f, f.C.diamond);

        f.Tap(hat);
        f.Shop.PrestigeItem();
        f.Frame();
        // The second prestige is traded in: the count returns to 0 and the cap rises by one, from
        // 6 to 7.
        Assert.Equal((0f, 1f), (f.C.prestiges, f.C.upgradeMax));
        Assert.Equal(7f, f.Shop.CurrentUpgradeMax);
        Assert.Equal("You have upgraded your max upgrades on items to Level 7!", f.Prompt);
        Assert.Equal("7", f.Shop.PrestigesDisplay!.Text);
        var saved = f.OnDisk().save;
        Assert.Equal((0f, 1f), (saved.prestiges, saved.upgradeMax));

        // A level-6 item at the old cap is upgradable again at once.
        f.Prefs.SetInt("Test Blade", 6);
        f.Frame();
        Assert.True(blade.upgrade);
        Assert.Equal(NumberText.General(Catalogue.UpgradePricePerLvl[6]), blade.PriceDisplay!.Text);
    }

    [Fact]
    public void Levels_never_pass_the_tables_even_with_a_cap_beyond_them()
    {
        using var f = new ShopFixture();
        var blade = f.Add(Blade);
        var last = Catalogue.UpgradePricePerLvl.Length - 1;
        f.C.upgradeMax = 50; // a cap well past the tables (an edited or older save)
        // The shop holds the cap in a field of its own, so the test sets it along with the saved
        // value.
        f.Shop.CurrentUpgradeMax = f.Shop.baseUpgradeMax + f.C.upgradeMax;
        f.C.diamond = 100000;
        // Level numbers index the price table, so its length less one is the highest level there
        // is, whatever the cap says.
        f.Prefs.SetInt("Test Blade", last);
        f.Shop.SwapScreenType();
        f.Frame();
        f.Tap(blade);
        Assert.False(f.Shop.ConfirmWindowOn); // neither an upgrade past the last level nor a prestige
        Assert.Equal(last, f.Prefs.GetInt("Test Blade"));

        // A stored level beyond the tables reads the last entry and is logged once.
        f.Prefs.SetInt("Test Blade", last + 5);
        f.Frames(3);
        Assert.Equal(NumberText.General(BladeHit(last)) + " Melee Dmg", blade.Bonuses!.Text);
        // Three frames have read the bad level by now, yet a single warning is allowed.
        Assert.Single(f.H.Warnings, w => w.Contains("Test Blade is at level"));
        Assert.Equal(100000f, f.C.diamond);
    }

    [Fact]
    public void The_tally_counts_affordable_upgrades_and_hides_on_the_upgrading_screen()
    {
        using var f = new ShopFixture();
        var blade = f.Add(Blade);
        var hat = f.Add(GemHat);
        var tally = f.Menu.Tally;
        // The tally counts the tiles in its own list, so tiles made by a test have to be added to
        // it.
        tally.si = [.. tally.si, blade, hat];
        f.Prefs.SetInt("Test Blade", 1);
        f.Prefs.SetInt("Test Hat", 3);
        // The diamonds cover the level 3 upgrade and nothing more. The count is still 2, because
        // each item is measured against the whole balance and the prices are not summed.
        f.C.diamond = Catalogue.UpgradePricePerLvl[3];
        f.Frames(3); // ownership, then the flag, then the count: a frame each
        Assert.Equal(2, tally.upgradables);
        Assert.True(tally.box!.Visible);
        Assert.Equal("2", tally.t!.Text);

        f.Shop.SwapScreenType();
        f.Frame();
        Assert.False(tally.box.Visible);
        Assert.Equal("", tally.t.Text);
        f.Shop.SwapScreenType();
        f.C.diamond = 0;
        // The count follows the tiles' flags, so it drops a little after the diamonds are gone.
        f.Frames(2);
        Assert.False(tally.box.Visible);
    }

    [Fact]
    public void The_tally_forgets_gear_a_shop_reset_took_and_shows_again_once_the_shop_closes_on_its_upgrading_screen()
    {
        using var f = new ShopFixture();
        var blade = f.Add(Blade);
        var tally = f.Menu.Tally;
        tally.si = [.. tally.si, blade];
        f.Prefs.SetInt("Test Blade", 1);
        // There are diamonds to spare, so when the count falls to 0 later, lost ownership is the
        // cause and not lack of money.
        f.C.diamond = 1000;
        f.Frames(3);
        Assert.Equal(1, tally.upgradables);

        f.Shop.SwapScreenType();
        f.Frame();
        Assert.False(tally.box!.Visible); // the shop shows its upgrades itself
        f.Shop.OpenCloseShop();           // closed on its upgrading screen
        f.Frame();
        Assert.True(tally.box.Visible);
        Assert.Equal("1", tally.t!.Text);

        f.Shop.OpenCloseShop();
        // Called directly, without the question that normally comes first. It takes the blade's
        // stored level, which has to clear the tile's flag and then the tally's count.
        SettingsMenu.Last!.Admin.DeleteShopPrefs();
        f.Frames(2);
        Assert.Equal(0, tally.upgradables);
        Assert.False(tally.box.Visible);
        Assert.False(blade.upgrade);
        // Back on the shopping screen, and the switch says so.
        Assert.False(f.Shop.InUpgrades);
        Assert.Equal("Shopping Screen", f.Shop.CurSelectedText!.Text);
        Assert.Same(f.Shop.UpgradeIcon, f.Shop.ShopUpgradeSwapper!.Picture);
    }

    [Theory]
    [InlineData(2499.6f, "2500", true, 0f)] // the read-out says 2500: it buys, and the balance stops at 0
    [InlineData(2499.5f, "2500", true, 0f)]
    [InlineData(2499.4f, "2499", false, 2499.4f)]
    [InlineData(2600.25f, "2600", true, 100.25f)]
    public void What_the_read_out_shows_is_what_a_purchase_sees(float wallet, string shown, bool buys, float after)
    {
        using var f = new ShopFixture();
        var machete = Assert.Single(f.Menu.ShopScreen.Tiles, t => t.Name == "Machete");
        Assert.Equal(2500f, machete.Price);
        // At full speed the read-out lands on the balance at once and does not glide towards it.
        f.Menu.Currency.lerpSpeed = 1f;
        f.C.currency = wallet;
        f.Frames(2);
        Assert.Equal(shown, f.Menu.Currency.CurrencyDisplay!.Text);
        Assert.Equal(buys ? machete.DefaultColor : machete.InactiveColor, machete.Background!.Tint);

        f.Tap(machete);
        Assert.Equal(buys, f.Shop.ConfirmWindowOn && f.Shop.ConfirmPanel!.Visible); // short of it: the figures only
        if (buys) f.Confirm();
        Assert.Equal(after, f.C.currency);
        Assert.Equal(buys ? 1 : 0, f.Prefs.GetInt("Machete"));
    }

    [Fact]
    public void Diamonds_the_read_out_shows_as_the_price_pay_for_an_upgrade_and_the_tally_counts_it()
    {
        using var f = new ShopFixture();
        var blade = f.Add(Blade);
        var tally = f.Menu.Tally;
        tally.si = [.. tally.si, blade];
        f.Prefs.SetInt("Test Blade", 1);
        var price = Catalogue.UpgradePricePerLvl[1];
        f.Menu.Currency.lerpSpeed = 1f;
        // Less than half a diamond short, so it rounds to the price. The tally, the tile's tint,
        // the tap and the confirm must all treat it as enough.
        f.C.diamond = price - 0.4f;
        f.Frames(3);
        Assert.Equal(NumberText.General(price), f.Menu.Currency.DiamondCurrencyDisplay!.Text);
        Assert.Equal(1, tally.upgradables);

        f.Shop.SwapScreenType();
        f.Frame();
        Assert.Equal(blade.DefaultColor, blade.Background!.Tint);
        f.Tap(blade);
        Assert.True(f.Shop.ConfirmWindowOn);
        f.Confirm();
        Assert.Equal(2, f.Prefs.GetInt("Test Blade"));
        Assert.Equal(0f, f.C.diamond); // never below nothing
    }

    [Theory]
    [InlineData(0, 0, "40 Melee Dmg")]   // the starting bat
    [InlineData(1, 3, "61.6 Melee Dmg")]
    [InlineData(4, 1, "85.5 Melee Dmg")] // the heavy axe: 45 in the level table, nearly twice that a hit
    public void A_weapon_tile_and_its_upgrade_line_show_what_a_hit_deals_in_the_arena(int weapon, int level, string line)
    {
        var name = Catalogue.MeleeWeapons[weapon].Name;
        // Builds an arena with the weapon equipped at the given level and returns the damage it
        // deals. The preferences are set in the callback so that they are there when the arena
        // starts, and the rig is disposed before the method returns.
        float Hit(int atLevel)
        {
            using var a = new ArenaRig(p =>
            {
                p.SetInt(PrefKeys.EquippedWeapon, weapon);
                p.SetInt(name, atLevel);
            });
            return a.Melee.DamageDealt;
        }
        var now = Hit(level);
        // The hit at the next level is measured in an arena too, so the upgrade line is held
        // against play and not against the tables it is made from.
        var next = Hit(level + 1);
        Assert.Equal(line, NumberText.General(now) + " Melee Dmg");

        using var f = new ShopFixture();
        var tile = Assert.Single(f.Menu.ShopScreen.Tiles, t => t.Type == "Weapon" && t.ArrayID == weapon);
        f.Prefs.SetInt(name, level);
        f.Frames(2);
        Assert.Equal(line, tile.Bonuses!.Text);
        // The starting bat has its line checked but offers no upgrade to compare, so its row ends
        // here.
        if (tile.StartingItem) return; // never upgraded

        f.C.diamond = 1000;
        f.Shop.SwapScreenType();
        f.Frame();
        f.Tap(tile);
        Assert.Equal(NumberText.General(now) + " >> " + NumberText.General(next), f.Shop.ConfirmationBonuses!.Text);
    }

    [Fact]
    public void Closing_the_shop_drops_a_pending_confirmation()
    {
        using var f = new ShopFixture();
        var blade = f.Add(Blade);
        f.C.currency = 1000;
        f.Tap(blade);
        Assert.True(f.Shop.ConfirmWindow!.Visible);
        // Closes the shop with the question still open. Reopening must neither bring the window
        // back nor have charged for the blade.
        f.Shop.OpenCloseShop();
        f.Frame();
        Assert.False(f.Shop.ShopOverlay!.Object.Visible);
        f.Shop.OpenCloseShop();
        f.Frame();
        Assert.False(f.Shop.ConfirmWindowOn);
        Assert.False(f.Shop.ConfirmWindow.Visible);
        Assert.Equal(1000f, f.C.currency);
    }

    [Fact]
    public void Every_catalogue_row_and_gun_has_a_tile_with_a_unique_key_and_the_tables_cover_every_level()
    {
        using var f = new ShopFixture();
        var tiles = f.Menu.ShopScreen.Tiles;
        var rows = Catalogue.MeleeWeapons.Concat(Catalogue.Accessories).Concat(Catalogue.Helmets)
            .Concat(Catalogue.Terrains).Concat(Catalogue.Gadgets).Concat(ShopCatalogue.GunRows()).ToArray();
        // Comparing both sorted lists in full catches a missing tile as well as an extra or
        // doubled one.
        Assert.Equal(rows.Select(r => (r.Type, r.ArrayID)).Order(), tiles.Select(t => (t.Type, t.ArrayID)).Order());
        Assert.Equal(Guns.Facts().Length, tiles.Count(t => t.Type == "Gun"));
        var names = tiles.Select(t => t.Name).ToArray();
        // The name is the preference key, so two items of the same name would share one level, and
        // a name among the fixed keys would overwrite a setting.
        Assert.Equal(names.Length, names.Distinct().Count());
        Assert.Empty(names.Intersect(PrefKeys.Fixed));
        Assert.All(tiles, t => Assert.NotNull(t.ItemImg!.Picture));
        Assert.All(tiles.Where(t => t.Type == "Gun"), t => Assert.NotEqual("", t.DV));

        var p = Catalogue.UpgradePricePerLvl.Length;
        // Levels run from 0 to the cap and index the tables directly, so a cap of 6 needs at least
        // 7 entries. The bonus tables must be as long as the price table, since one level is used
        // for all of them.
        Assert.True(p >= f.Shop.baseUpgradeMax + 1);
        Assert.Equal(p, Catalogue.MeleeBonus.Length);
        Assert.Equal(p, Catalogue.ItemBonus.Length);
        Assert.Equal(p, Catalogue.HelmBonus.Length);
    }

    [Theory]
    [InlineData("Weapon", 0)]
    [InlineData("Weapon", 4)]
    [InlineData("Item", 2)]
    [InlineData("Helmet", 3)]
    [InlineData("Terrain", 2)]
    [InlineData("Gadget", 1)]
    public void A_shop_tile_shows_the_picture_the_arena_draws_its_item_with(string type, int id)
    {
        // Declared outside the block, so the picture is still at hand after the arena is disposed
        // and the shop opens.
        Picture? inArena;
        using (var a = new ArenaRig(p =>
        {
            var key = type switch
            {
                "Weapon" => PrefKeys.EquippedWeapon, "Item" => PrefKeys.EquippedItem, "Helmet" => PrefKeys.EquippedHelm,
                "Terrain" => PrefKeys.EquippedT, _ => PrefKeys.EquippedG,
            };
            p.SetInt(key, id);
        }))
        {
            var m = a.Melee;
            // Each kind of item hangs in a different place in the arena, so the sprite has to be
            // fetched by type. Terrain has no single sprite to ask for, and its first one is
            // taken.
            inArena = type switch
            {
                "Weapon" => m.Look!.Picture,
                "Item" => m.Accessory!.Get<Sprite>()!.Picture,
                "Helmet" => m.Helmet!.Get<Sprite>()!.Picture,
                "Terrain" => FirstSprite(m.Ground!).Picture,
                _ => m.GadgetIcon!.Picture,
            };
        }
        Assert.NotNull(inArena);

        using var f = new ShopFixture();
        var tile = Assert.Single(f.Menu.ShopScreen.Tiles, t => t.Type == type && t.ArrayID == id);
        // Compares names and not references, since the two pictures come from separate runs of the
        // game.
        Assert.Equal(inArena!.Name, tile.ItemImg!.Picture!.Name);
    }

    static Sprite FirstSprite(SceneObject o)
    {
        var all = new List<Sprite>();
        // Hidden children are searched too, and an object without any sprite fails at the index
        // below.
        o.GetAllInChildren(all, includeHidden: true);
        return all[0];
    }
}

public class MenuKeyboardTests
{
    /// <summary>
    /// Holds the key for one frame and runs another after letting go, so pressing the same key
    /// again counts as a new press.
    /// </summary>
    static void Key(GameHarness h, Key k)
    {
        h.Input.Press(k);
        h.Frame(0.02f);
        h.Input.Release(k);
        h.Frame(0.02f);
    }

    static void Pad(GameHarness h, PadButton b)
    {
        h.Input.PadPress(b);
        h.Frame(0.02f);
        h.Input.PadRelease(b);
        h.Frame(0.02f);
    }

    [Fact]
    public void The_keyboard_opens_the_shop_buys_a_tile_and_backs_out_one_panel_at_a_time()
    {
        using var h = new GameHarness();
        h.Rt.Prefs.SetString(PrefKeys.User, "Tester"); // a name is chosen, so the name entry closes as it starts
        h.Load(MenuScene.Name);
        h.Frames(2);
        var menu = MenuScene.Last!;
        var nav = h.Rt.Ui.Navigation;
        // Enough for any tile the test may land on, so a refused purchase cannot be mistaken for a
        // fault in navigation.
        GameControl.control!.currency = GameControl.control.gold = 1e6f;
        Assert.Same(menu.Play, nav.Focused);

        // Written as Engine.Key because the helper method Key hides the enum's short name in this
        // class.
        Key(h, Engine.Key.Down);
        Assert.Same(menu.ShopButton, nav.Focused);
        Key(h, Engine.Key.Enter);
        Assert.True(menu.Shop.ShopOpened);
        var tiles = menu.ShopScreen.Tiles;
        Assert.Same(tiles[0].Background!.Object.Get<Button>(), nav.Focused);

        Key(h, Engine.Key.Right);
        // The tile is found from the button that has the focus, so the test does not depend on
        // which one lies to the right.
        var tile = tiles.Single(t => t.Background!.Object.Get<Button>() == nav.Focused);
        Assert.NotSame(tiles[0], tile);
        Assert.False(tile.IsOwned);
        Key(h, Engine.Key.Enter);
        Assert.True(menu.Shop.ConfirmWindow!.Visible);
        // Focus moves to the confirm button when the window opens, so a second Enter completes the
        // purchase.
        Assert.Same(menu.ShopScreen.ConfirmButton, nav.Focused);
        Key(h, Engine.Key.Enter);
        Assert.Equal(1, h.Rt.Prefs.GetInt(tile.Name));
        Assert.False(menu.Shop.ConfirmWindowOn);
        Assert.Same(tile.Background!.Object.Get<Button>(), nav.Focused); // back where it was

        Key(h, Engine.Key.Enter); // owned now: equips, no window
        Key(h, Engine.Key.Down);
        Key(h, Engine.Key.Enter); // a tile of the next section opens its window
        Assert.True(menu.Shop.ConfirmWindowOn);
        // Escape closes the topmost layer alone: first the window, with the shop still open, then
        // the shop, which gives the focus back to the button that opened it.
        Key(h, Engine.Key.Escape);
        Assert.False(menu.Shop.ConfirmWindowOn);
        Assert.True(menu.Shop.ShopOpened);
        Key(h, Engine.Key.Escape);
        Assert.False(menu.Shop.ShopOpened);
        Assert.Same(menu.ShopButton, nav.Focused);
    }

    [Fact]
    public void The_gamepad_moves_presses_and_backs_out_of_the_settings_screen()
    {
        using var h = new GameHarness();
        h.Rt.Prefs.SetString(PrefKeys.User, "Tester"); // a name is chosen, so the name entry closes as it starts
        h.Load(MenuScene.Name);
        h.Frames(2);
        var nav = h.Rt.Ui.Navigation;
        // Two steps down lead from Play past the shop button to the settings button.
        for (var i = 0; i < 2; i++) Pad(h, PadButton.DpadDown);
        Assert.Equal("SettingsButton", nav.Focused!.Object.Name);
        // South presses the focused button and East backs out, the parts that Enter and Escape
        // play on the keyboard.
        Pad(h, PadButton.South);
        var settings = SettingsMenu.Last!.Panel;
        Assert.True(settings.Visible);
        Assert.Equal("FpsToggle", nav.Focused!.Object.Name);
        Pad(h, PadButton.East);
        Assert.False(settings.Visible);
        Assert.Equal("SettingsButton", nav.Focused!.Object.Name);
    }

}
