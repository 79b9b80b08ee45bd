using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The shop part of the scripted smoke run, played through the real pointer path: optionally fills
/// the wallet and saves (a seeded save), opens the shop, buys (or equips) one item by name and
/// leaves the shop; or opens a screen of the menu and stays there for a screenshot.
/// </summary>
public sealed class ShopPilot
{
    /// <summary>The menu screens a smoke run can stay on: the menu, the shop's two screens and its
    /// confirm window, the name entry, a tutorial page, the settings and their two confirm boxes,
    /// the leaderboard, the patch notes, the reward choice and the quit box.</summary>
    public static readonly string[] Screens = ["menu", "shop", "upgrades", "confirm", "names", "tutorial", "settings", "reset", "wipe", "leaderboard", "notes", "reward", "quit"];

    /// <summary>The screens that are not the shop's: opened straight from the menu.</summary>
    static readonly string[] MenuScreens = ["settings", "reset", "wipe", "leaderboard", "notes", "reward", "quit"];

    /// <summary>The catalogue items to buy, one after the other; empty buys nothing.</summary>
    public string[] Buy = [];
    /// <summary>When set, the three currencies are set to this and saved before anything else.</summary>
    public float? Wallet;
    /// <summary>One of <see cref="Screens"/>: open that screen and stay on it; "confirm" taps the
    /// first item to buy (or, with none, the first tile not owned yet) and stays on what opens.</summary>
    public string? Screen;
    /// <summary>With "confirm": when the tap's window (and its message) came up; -1 before.</summary>
    public double SettledAt = -1;
    /// <summary>Told once the purchase has returned (the smoke run prints it at once).</summary>
    public Action<string>? Report;

    int stage, next;
    double waitUntil;
    UiRect? pressing;
    /// <summary>What became of the last item: "bought", "equipped", "refused" or "no such item".</summary>
    public string Outcome = "";
    string Current => Buy[next];

    /// <summary>Nothing left to do: the smoke run may press Play.</summary>
    public bool Done => Screen == null && stage >= 100 && pressing == null;

    public void Drive(Runtime rt, ScriptedInput input, double t)
    {
        if (rt.Scenes.Current != MenuScene.Name || MenuScene.Of(rt) is not { } menu) return;
        if (pressing != null)
        {
            // The second frame of a click: lift where it was pressed.
            input.PointerLift();
            pressing = null;
            return;
        }
        if (t < waitUntil) return;
        var shop = menu.Shop;
        switch (stage)
        {
            case 0:
                if (t < 1.0) return;
                if (Wallet is { } w && GameControl.Of(rt) is { } c)
                {
                    c.currency = c.gold = c.diamond = w;
                    c.Save();
                }
                if (Screen == "menu" && Buy.Length == 0) { stage = 50; return; }
                if (Screen != null && Array.IndexOf(MenuScreens, Screen) >= 0) { Open(rt, menu, Screen); stage = 50; return; }
                if (Screen == null && Buy.Length == 0) { stage = 100; return; }
                Click(rt, input, menu.ShopButton.Object);
                Next(t, 0.6);
                return;
            case 1:
                if (next >= Buy.Length) { stage = 5; return; }
                var tile = Array.Find(menu.ShopScreen.Tiles, x => x.Name == Current);
                if (tile == null)
                {
                    Outcome = "no such item";
                    rt.Log.Error($"smoke: the shop has no item named '{Current}'");
                    stage = 100;
                    return;
                }
                var rect = tile.Background!.Object.Get<UiRect>()!;
                ScrollIntoView(menu.ShopScreen.Catalogue, rect);
                Next(t, 0.2);
                return;
            case 2:
            {
                var item = Array.Find(menu.ShopScreen.Tiles, x => x.Name == Current)!;
                Outcome = item.IsOwned ? "equipped" : "bought";
                Click(rt, input, item.Background!.Object);
                Next(t, 0.4);
                return;
            }
            case 3:
                if (Screen == "confirm") { stage = 50; SettledAt = t; return; } // what the tap opened, left open for a picture
                if (shop.ConfirmWindowOn && menu.ShopScreen.ConfirmButton.Object.VisibleInTree)
                    Click(rt, input, menu.ShopScreen.ConfirmButton.Object);
                else if (Outcome == "bought") Outcome = "refused";
                Next(t, 0); // told on the frame right after the click returns
                return;
            case 4:
                // The confirm's click has run and returned by now.
                Report?.Invoke($"smoke: {Outcome} {Current}");
                next++;
                if (next < Buy.Length) { stage = 1; waitUntil = t + 0.1; }
                else Next(t, 0.8);
                return;
            case 5:
                if (Screen == "upgrades" && !shop.InUpgrades) { Click(rt, input, menu.ShopScreen.Swap.Object); return; }
                if (Screen is "shop" or "upgrades") { stage = 50; return; }
                if (Screen == "confirm")
                {
                    // Nothing to buy was named: the first tile not owned yet asks to be bought.
                    var wanted = Array.Find(menu.ShopScreen.Tiles, x => !x.IsOwned);
                    if (wanted != null) Click(rt, input, wanted.Background!.Object);
                    stage = 50;
                    SettledAt = t + 0.4; // the window's message has come up by then
                    return;
                }
                if (shop.ShopOpened) Click(rt, input, menu.ShopScreen.Back.Object);
                stage = Screen == "menu" ? 50 : 100;
                return;
        }
    }

    /// <summary>Opens a menu screen as its entry would, with a message on the message line over it.</summary>
    static void Open(Runtime rt, MenuScene.Parts menu, string screen)
    {
        var settings = SettingsMenu.Last;
        switch (screen)
        {
            case "settings" or "reset" or "wipe":
                settings?.Admin.EnableDisableSettings(true);
                if (screen == "reset") settings?.Admin.ConfirmDeleteShop();
                if (screen == "wipe") settings?.Admin.ConfirmDeleteAll();
                menu.Prompter.Prompt("Console: Tutorial Enabled on next playthrough");
                break;
            case "leaderboard":
                rt.FindByName("LeaderboardButton")?.Get<Button>()?.Click();
                break;
            case "notes":
                settings?.Notes.Check.OpenNotes();
                break;
            case "reward":
                if (MenuOffers.Last is { } offers) offers.RewardScreen.Visible = true;
                break;
            case "quit":
                rt.FindByName("QuitButton")?.Get<Button>()?.Click();
                break;
        }
    }

    void Next(double t, double wait)
    {
        stage++;
        waitUntil = t + wait;
    }

    void Click(Runtime rt, ScriptedInput input, SceneObject target)
    {
        var r = target.Get<UiRect>()!;
        input.PointerPress(rt.Ui.CanvasToScreen(r.CanvasRect.Center));
        pressing = r;
    }

    static void ScrollIntoView(ScrollPanel scroll, UiRect tile)
    {
        var view = scroll.Object.Get<UiRect>()!.CanvasRect;
        var r = tile.CanvasRect;
        if (r.Y < view.Y) scroll.Offset += view.Y - r.Y + 20;
        else if (r.Y + r.H > view.Y + view.H) scroll.Offset -= r.Y + r.H - (view.Y + view.H) + 20;
    }
}
