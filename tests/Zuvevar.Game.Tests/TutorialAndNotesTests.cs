using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game.Tests;

/// <summary>The tutorial pages, the patch notes and the easter egg on the real menu.</summary>
public class TutorialAndNotesTests
{
    /// <summary>
    /// Prefs that decide what opens must be set before this call, because the menu acts on them
    /// during the load and the first frame.
    /// </summary>
    static SettingsMenu.Parts Menu(GameHarness h)
    {
        h.Load(MenuScene.Name);
        h.Frame(0.02f);
        return SettingsMenu.Last!;
    }

    [Fact]
    public void Next_on_the_last_page_closes_the_pages_and_clears_the_key_and_back_never_goes_below_the_first()
    {
        using var h = new GameHarness();
        var t = Menu(h).Tutorial;
        var handler = t.Handler;
        var pages = handler.PanelText.Length;
        handler.OpenTutorial();
        h.Frame(0.02f);
        Assert.Equal(1, h.Rt.Prefs.GetInt(PrefKeys.Tutorial));
        Assert.False(t.Back.Object.Visible); // no way back from the first page
        handler.SwitchPage(false);
        h.Frame(0.02f);
        Assert.Equal(0, handler.p);

        // From the first page, one click fewer than the page count lands on the last page; the
        // click after that closes the panel.
        for (var i = 1; i < pages; i++) { t.Next.Click(); h.Frame(0.02f); }
        Assert.Equal(pages - 1, handler.p);
        Assert.True(t.Back.Object.Visible);
        Assert.Equal(handler.PanelText[^1], handler.TextBox!.Text);
        Assert.Same(handler.SelectedSprite[^1], handler.Screenshot!.Picture);
        Assert.True(t.Panel.Visible);

        t.Next.Click();
        h.Frame(0.02f);
        Assert.False(t.Panel.Visible);
        Assert.Equal(0, h.Rt.Prefs.GetInt(PrefKeys.Tutorial));
        Assert.Equal(0, handler.p);
    }

    [Fact]
    public void Pages_reopen_at_the_next_menu_start_until_closed_and_only_pages_with_a_highlight_pulse()
    {
        using var h = new GameHarness();
        var t = Menu(h).Tutorial;
        t.Handler.OpenTutorial();
        // Loading while the pages are open leaves the saved key at 1, which is what brings them
        // back.
        h.Load(MenuScene.Name);
        h.Frame(0.02f);
        var again = SettingsMenu.Last!.Tutorial;
        Assert.True(again.Panel.Visible);

        // The first page pulses: half a second from nothing reaches full strength.
        var glow = again.Handler.Highlight[0]!;
        h.Frames(25);
        Assert.True(glow.Alpha > 0.9f);
        // A page without a highlight leaves it dark, and paging on put it out.
        var plain = Array.FindIndex(again.Handler.Highlight, x => x == null);
        // The index of the first page without a highlight is also the number of clicks that lead
        // to it from the first page.
        for (var i = 0; i < plain; i++) again.Next.Click();
        h.Frames(10);
        Assert.Equal(0f, glow.Alpha);

        again.Close.Click();
        h.Load(MenuScene.Name);
        h.Frame(0.02f);
        Assert.False(SettingsMenu.Last!.Tutorial.Panel.Visible);
    }

    [Fact]
    public void Page_lists_of_unequal_length_are_refused_when_the_pages_are_built()
    {
        var pic = new PictureBook().White;
        // Texts, pictures and highlights must match in length: here two texts meet one picture,
        // then one text meets no highlight entry, and last all three lists are empty.
        Assert.Throws<ArgumentException>(() => TutorialHandler.CheckPages(["a", "b"], [pic], [null, null]));
        Assert.Throws<ArgumentException>(() => TutorialHandler.CheckPages(["a"], [pic], []));
        Assert.Throws<ArgumentException>(() => TutorialHandler.CheckPages([], [], []));
        // A null highlight is a valid entry, so this call passes by not throwing.
        TutorialHandler.CheckPages(["a"], [pic], [null]);
    }

    [Fact]
    public void A_handler_given_an_index_past_its_pages_closes_instead_of_failing()
    {
        using var h = new GameHarness();
        var t = Menu(h).Tutorial;
        t.Handler.OpenTutorial();
        // Forced out of range by hand; the next frame must close the panel rather than index the
        // page lists.
        t.Handler.p = 99;
        h.Frame(0.02f);
        Assert.False(t.Panel.Visible);
        Assert.Equal(0, t.Handler.p);
    }

    [Fact]
    public void The_patch_notes_show_once_per_version_and_not_again_after_closing()
    {
        using var h = new GameHarness();
        h.Rt.Prefs.SetInt(PrefKeys.StarterPack, 1); // not a first start
        // This is older than the running version, 0.1, so the notes open by themselves.
        h.Rt.Prefs.SetFloat(PrefKeys.Version, 0.05f);
        var notes = Menu(h).Notes;
        Assert.True(notes.Panel.Visible);
        Assert.Equal("What's New With v0.1", notes.Check.v!.Text);
        h.Load(MenuScene.Name);
        h.Frame(0.02f);
        notes = SettingsMenu.Last!.Notes;
        Assert.True(notes.Panel.Visible); // stays until closed

        notes.Check.CloseNotes();
        // Closing writes the running version, which is why the next load keeps the notes shut.
        Assert.Equal(0.1f, h.Rt.Prefs.GetFloat(PrefKeys.Version));
        h.Load(MenuScene.Name);
        h.Frame(0.02f);
        notes = SettingsMenu.Last!.Notes;
        Assert.False(notes.Panel.Visible);
        notes.Check.OpenNotes(); // the settings screen's button still shows them
        Assert.True(notes.Panel.Visible);
    }

    [Fact]
    public void Scrolling_far_down_the_notes_drops_the_egg_and_finds_it_for_good()
    {
        using var h = new GameHarness();
        h.Rt.Prefs.SetString(PrefKeys.User, "Ann"); // no name entry over the notes
        var notes = Menu(h).Notes;
        var eggTile = Assert.Single(MenuScene.Last!.ShopScreen.Tiles, t => t.SpecialOwnExeption == "egg");
        MenuScene.Last.Shop.OpenCloseShop();
        h.Frames(3);
        // The lock is read with the shop open. OpenCloseShop is a toggle, so the second call shuts
        // the shop before the notes are opened.
        Assert.True(eggTile.IsLocked);
        MenuScene.Last.Shop.OpenCloseShop();
        notes.Check.OpenNotes();
        h.Frame(0.02f);
        notes.Scroll.Offset = 300; // not far enough
        h.Frames(200);
        Assert.Equal(0, h.Rt.Prefs.GetInt(PrefKeys.Egg));
        Assert.False(notes.Egg.animplayed);

        // The pointer is put over the notes so that the wheel turns reach their scroll area;
        // negative turns scroll down, past the 300 that was not enough.
        h.Input.PointerPosition = h.Rt.Ui.CanvasToScreen(notes.Scroll.Object.Get<UiRect>()!.CanvasRect.Center);
        for (var i = 0; i < 20; i++) { h.Input.Wheel = -1; h.Frame(0.02f); }
        Assert.True(notes.Egg.animplayed);
        notes.Scroll.Offset = 0; // scrolling back does not stop the fall, nor does closing the notes
        notes.Check.CloseNotes();
        // The find is saved when the fall ends, not when it starts: nothing is stored after these
        // 100 frames, but it is 30 frames later.
        h.Frames(100); // two seconds
        Assert.Equal(0, h.Rt.Prefs.GetInt(PrefKeys.Egg));
        h.Frames(30);
        Assert.Equal(1, h.Rt.Prefs.GetInt(PrefKeys.Egg));
        Assert.False(notes.Egg.egg!.Visible);
        Assert.Equal("Easter Egg found! Check the shop for rewards.", notes.Egg.prompt!.PromptText!.Text);
        // The shop's egg item is open now.
        var shop = MenuScene.Last!.ShopScreen;
        var eggItem = Assert.Single(shop.Tiles, t => t.SpecialOwnExeption == "egg");
        shop.Shop.OpenCloseShop();
        h.Frames(3);
        Assert.False(eggItem.IsLocked);

        h.Load(MenuScene.Name);
        h.Frame(0.02f);
        Assert.False(SettingsMenu.Last!.Notes.Egg.eggp!.Visible); // a player who found it never sees it again
    }

    [Fact]
    public void A_shop_reset_after_the_egg_was_found_is_not_undone_by_the_egg()
    {
        using var h = new GameHarness();
        var prefs = h.Rt.Prefs;
        prefs.SetString(PrefKeys.User, "Ann");
        const string reverted = "Shop Reverted. Glitches Should Be Fixed!";

        // Found now: the fall ends, the reward is given, then the shop is reset.
        var m = Menu(h);
        m.Notes.Check.OpenNotes();
        m.Notes.Scroll.Offset = 900;
        h.Frames(150);
        Assert.Equal(1, prefs.GetInt(PrefKeys.Egg));
        m.Admin.DeleteShopPrefs();
        h.Frames(10);
        Assert.Equal(0, prefs.GetInt(PrefKeys.Egg));
        Assert.Equal(reverted, m.Admin.MsgPrompt!.PromptText!.Text);

        // Found in an earlier session: its holder is gone, and a reset does not let it be found again unseen.
        prefs.SetInt(PrefKeys.Egg, 1);
        m = Menu(h);
        m.Admin.DeleteShopPrefs();
        m.Notes.Check.OpenNotes();
        m.Notes.Scroll.Offset = 900;
        h.Frames(150);
        Assert.Equal(0, prefs.GetInt(PrefKeys.Egg));
        Assert.Equal(reverted, m.Admin.MsgPrompt!.PromptText!.Text);
    }
}
