using System.Globalization;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The settings screen's controller: the frame-time read-out and blood toggles, the guided-run
/// button, the starter pack, the shop reset and the full wipe, the leaderboard and settings panels
/// and the best score; and the name entry: a player without a stored name gets a panel that stays
/// until a name the board does not know yet, at most 15 characters, is confirmed.
/// </summary>
public sealed class AdminKey : Behaviour
{
    // ---- settings ----
    /// <summary>Frame-time read-out on.</summary>
    public bool onoff;
    public UiText? OnOrOff;
    /// <summary>Blood effects on.</summary>
    public bool bloodonoff;
    public UiText? BloodOnOrOff;
    public UiText? BestScore;
    /// <summary>The starter pack offer.</summary>
    public SceneObject? StarterPack;
    public MsgPrompter? MsgPrompt;
    public SetFps? FpsSet;
    public SceneObject? Leaderboard;
    public SceneObject? Settings;
    /// <summary>The player name held across a shop reset.</summary>
    public string u = "";
    /// <summary>Confirmation of the shop reset.</summary>
    public SceneObject? ConfirmReset;
    /// <summary>The shop controller, put back on its shopping screen by the shop reset.</summary>
    public Shop? TheShop;
    /// <summary>Confirmation of the full wipe: it takes everything, so it is asked for too.</summary>
    public SceneObject? ConfirmWipe;
    /// <summary>The tutorial pages, opened once a new player has a name.</summary>
    public TutorialHandler? T;
    /// <summary>Called after a reset, so the screen shows the settings as they now are.</summary>
    public Action? AfterReset;

    public const string StarterPackFailedText = "Starter pack not claimed: your progress could not be saved.";
    public const string WipeFailedText = "Nothing wiped: your data could not be written.";

    /// <summary>Gadget kinds and how many of each the starter pack adds.</summary>
    static readonly int[] StarterGadgets = [12, 8, 5, 6];

    // ---- name entry ----
    public Highscores? H;
    /// <summary>Where the name is typed.</summary>
    public TextInput? ForceS;
    /// <summary>The confirm button's picture: white when the name can be confirmed, grey otherwise.</summary>
    public UiImage? ForceButton;
    public SceneObject? ForceNameEnter;
    /// <summary>The last answer said the name is on the board.</summary>
    public bool NameTaken;
    public SceneObject? NameTakenPrompt;
    /// <summary>An answer has arrived for the current text.</summary>
    public bool Verified;
    public SceneObject? VerifyingPrompt;
    /// <summary>Seconds a check may go unanswered before playing on under the typed name is offered.</summary>
    public float OfferAfter = 4f;
    /// <summary>The offer to play now under the typed name while the board does not answer.</summary>
    public SceneObject? PlayNowOffer;
    public UiText? PlayNowText;
    /// <summary>The panel's line under its title: why a name is asked for.</summary>
    public UiText? NameHelp;

    /// <summary>Longest name, in UTF-16 code units.</summary>
    public const int MaxNameLength = 15;
    static readonly Color Unconfirmable = new(0.65f, 0.65f, 0.65f, 1f);

    // The checks of the current text have gone this long without an answer (below 0: none under way).
    float unanswered = -1f;
    // The entry is back because the name played unchecked turned out to be another player's: this
    // player is not new, so no tutorial and no guided run for them.
    bool renaming;

    protected override void OnStart()
    {
        if (!Prefs.HasKey(PrefKeys.TargetFPS))
        {
            Prefs.SetInt(PrefKeys.TargetFPS, LimitFps.DefaultRate);
            Log.Info("TargetFPS not assigned. Automatically defaulted to 60");
            FpsSet?.Show(LimitFps.DefaultRate);
        }
        if (ForceNameEnter != null) ForceNameEnter.Visible = Prefs.GetString(PrefKeys.User).Length == 0;
        if (PlayNowOffer != null) PlayNowOffer.Visible = false;
        if (NameClaim.State(Prefs) == NameClaim.TakenMeanwhile) AskForAnotherName();
        ReadToggles();
        if (BestScore != null && GameControl.control != null) BestScore.Text = NumberText.General(GameControl.control.highscore);
        if (Prefs.GetInt(PrefKeys.StarterPack) != 0)
        {
            if (StarterPack != null) StarterPack.Visible = false;
        }
        else
        {
            if (StarterPack != null) StarterPack.Visible = true;
            Prefs.SetInt(PrefKeys.ApologyPack, 1);
        }
    }

    void ReadToggles()
    {
        onoff = Prefs.GetInt(PrefKeys.ShowFps) != 0;
        ShowFpsLabel();
        bloodonoff = PlayerSettings.Blood(Prefs);
        ShowBloodLabel();
    }

    void ShowFpsLabel() { if (OnOrOff != null) OnOrOff.Text = onoff ? "Frame time: Shown" : "Frame time: Hidden"; }
    void ShowBloodLabel() { if (BloodOnOrOff != null) BloodOnOrOff.Text = bloodonoff ? "Show Blood: On" : "Show Blood: Off"; }

    public void EnableDisableLeaderboard(bool ed) { if (Leaderboard != null) Leaderboard.Visible = ed; }
    public void EnableDisableSettings(bool edd) { if (Settings != null) Settings.Visible = edd; }

    public void DisplayFps()
    {
        onoff = !onoff;
        Prefs.SetInt(PrefKeys.ShowFps, onoff ? 1 : 0);
        ShowFpsLabel();
    }

    public void DisplayBlood()
    {
        bloodonoff = !bloodonoff;
        Prefs.SetInt(PrefKeys.IsBlood, bloodonoff ? 1 : 0);
        ShowBloodLabel();
    }

    /// <summary>The guided first run plays in the next game.</summary>
    public void ShowTut()
    {
        Prefs.SetInt(PrefKeys.GiveTut, 1);
        MsgPrompt?.Prompt("Console: Tutorial Enabled on next playthrough");
    }

    /// <summary>The one-time starter pack: gadgets, gold, diamonds and currency, saved at once.</summary>
    public void StarterPackF()
    {
        if (Prefs.GetInt(PrefKeys.StarterPack) != 0) return;
        // The flag, the gadgets and the currencies reach the disk as one step: a kill half-way can
        // neither hand the pack out twice nor take it away.
        var step = new DurableStep("claimed the starter pack").SetInt(PrefKeys.StarterPack, 1);
        for (var n = 0; n < StarterGadgets.Length; n++)
            step.SetInt(PrefKeys.Gadget(n), Prefs.GetInt(PrefKeys.Gadget(n)) + StarterGadgets[n]);
        var c = GameControl.control;
        var made = c != null
            ? c.SaveWith(step, () =>
            {
                c.gold += 100;
                c.diamond += 5;
                c.currency += 10000;
            })
            : new StepJournal(null, Prefs, Log).Commit(step);
        if (!made)
        {
            MsgPrompt?.Prompt(StarterPackFailedText);
            return;
        }
        if (StarterPack != null) StarterPack.Visible = false;
    }

    /// <summary>
    /// A developers' grant. No player control reaches it: only the developer mode's key calls it.
    /// It does not save; the next save of any kind stores it.
    /// </summary>
    public void InfiniteMoney()
    {
        if (!Runtime.Host.DeveloperMode) return;
        var c = GameControl.control;
        if (c == null) return;
        c.gold += 50;
        c.currency += 10000;
        c.diamond += 5;
    }

    public void ConfirmDeleteShop() { if (ConfirmReset != null) ConfirmReset.Visible = true; }
    public void CancelDeleteShop() { if (ConfirmReset != null) ConfirmReset.Visible = false; }

    /// <summary>The shop reset: every stored key goes but the name; the starter pack and the guide's gadget loan stay taken.</summary>
    public void DeleteShopPrefs()
    {
        u = Prefs.GetString(PrefKeys.User);
        Log.Info("u = " + u);
        // One loan per player, and the player keeps their name through a reset, with what the board has said of it.
        var lent = Prefs.GetInt(PrefKeys.GuideGadgetLent);
        var pending = Prefs.GetInt(PrefKeys.UserPending);
        Prefs.DeleteAll();
        Prefs.SetString(PrefKeys.User, u);
        if (pending != 0) Prefs.SetInt(PrefKeys.UserPending, pending);
        if (lent == 1) Prefs.SetInt(PrefKeys.GuideGadgetLent, 1);
        if (ConfirmReset != null) ConfirmReset.Visible = false;
        Prefs.SetInt(PrefKeys.StarterPack, 1);
        Prefs.SetInt(PrefKeys.ApologyPack, 1);
        // Back on the shopping screen; the shop repaints its switch to match.
        if (TheShop != null) TheShop.InUpgrades = false;
        MsgPrompt?.Prompt("Shop Reverted. Glitches Should Be Fixed!");
        AfterShopReset();
    }

    void AfterShopReset()
    {
        // Every setting went with the keys: the screen and the game take up the defaults at once.
        ReadToggles();
        if (StarterPack != null) StarterPack.Visible = false;
        AfterReset?.Invoke();
    }

    public void ConfirmDeleteAll() { if (ConfirmWipe != null) ConfirmWipe.Visible = true; }
    public void CancelDeleteAll() { if (ConfirmWipe != null) ConfirmWipe.Visible = false; }

    /// <summary>
    /// The full wipe, confirmed: every key goes, the name included, and the saved progress goes
    /// back to a first launch's, so a wipe cannot hand out the starter pack again while the
    /// currencies stay. The menu then starts over as for a new player.
    /// </summary>
    public void DeleteAllData()
    {
        if (ConfirmWipe != null) ConfirmWipe.Visible = false;
        var c = GameControl.control;
        if (c == null) Prefs.DeleteAll();
        // Both stores go as one step, so a kill half-way cannot leave the currencies with a starter pack to claim again.
        else if (!c.SaveWith(new DurableStep("wiped every stored key and the saved progress").DeleteAllKeys(), () =>
            {
                foreach (var f in PlayerData.Fields) f.OfControl(c) = 0f;
                c.level = 1f;
            }))
        {
            MsgPrompt?.Prompt(WipeFailedText);
            return;
        }
        // What waited in the outbox for the name goes with it.
        NameClaim.Forget(Runtime);
        Log.Info("every stored key and the saved progress wiped");
        Scenes.Load(MenuScene.Name);
    }

    protected override void OnFrame()
    {
        if (ForceNameEnter == null) return;
        if (!ForceNameEnter.Visible)
        {
            // The board has said, while the player was on the menu, that the name played unchecked is taken.
            if (NameClaim.State(Prefs) == NameClaim.TakenMeanwhile) AskForAnotherName();
            return;
        }
        if (unanswered < 0f || Verified) return;
        unanswered += Time.UnscaledDelta;
        if (unanswered >= OfferAfter && PlayNowOffer is { Visible: false } offer && Playable(ForceS?.Text ?? ""))
        {
            if (PlayNowText != null) PlayNowText.Text = string.Format(CultureInfo.InvariantCulture, PlayNowOfferText, ForceS!.Text);
            offer.Visible = true;
        }
    }

    /// <summary>A name that could be confirmed if the board said it is free.</summary>
    static bool Playable(string name) => name.Length is > 0 and <= MaxNameLength && name.Trim().Length > 0;

    public const string PlayNowOfferText = "The leaderboard is not answering. Play now as \u201c{0}\u201d: the board checks the name once it is back.";
    public const string TakenMeanwhileText = "\u201c{0}\u201d turned out to be another player's. Choose another name: your progress and the scores waiting to go up go with it.";

    /// <summary>The entry again, saying why: the name played unchecked is another player's.</summary>
    void AskForAnotherName()
    {
        renaming = true;
        if (ForceNameEnter != null) ForceNameEnter.Visible = true;
        if (NameHelp != null)
        {
            NameHelp.Text = string.Format(CultureInfo.InvariantCulture, TakenMeanwhileText, Prefs.GetString(PrefKeys.User));
            NameHelp.Color = Palette.Blood;
        }
        if (ForceS != null) ForceS.Text = "";
        PatchUsername();
    }

    /// <summary>Playing now is offered: the board has not answered the check of the typed name for a while.</summary>
    public bool OffersPlayNow => PlayNowOffer?.Visible == true && ForceNameEnter?.Visible != false;

    /// <summary>The typed name changed.</summary>
    public void PatchUsername()
    {
        if (ForceButton != null) ForceButton.Tint = Unconfirmable;
        Verified = false;
        unanswered = -1f;
        if (PlayNowOffer != null) PlayNowOffer.Visible = false;
    }

    /// <summary>The typed name is complete: ask the board.</summary>
    public void EndVerification()
    {
        H?.CheckExistPrompt(ForceS?.Text ?? "");
        if (VerifyingPrompt != null) VerifyingPrompt.Visible = true;
        Verified = false;
        // A check asked again (Enter) keeps the time already waited: the board is still as silent.
        if (unanswered < 0f) unanswered = 0f;
    }

    /// <summary>
    /// The offer taken: the player plays now under the typed name, which the board checks when it
    /// answers; till then nothing goes on the board under it (the scores wait). A name the board
    /// then finds taken brings this entry back on the menu.
    /// </summary>
    public void PlayNow()
    {
        if (!OffersPlayNow || ForceS == null || !Playable(ForceS.Text)) return;
        var name = ForceS.Text;
        if (!renaming) Prefs.SetInt(PrefKeys.GiveTut, 1);
        NameClaim.PlayUnchecked(Runtime, name);
        Highscores.AddNewHighscore(name, 0); // waits with the rest until the board clears the name
        if (PlayNowOffer != null) PlayNowOffer.Visible = false;
        if (ForceNameEnter != null) ForceNameEnter.Visible = false;
        if (VerifyingPrompt != null) VerifyingPrompt.Visible = false;
        unanswered = -1f;
        Log.Info("Name now equals '" + name + "' (not checked yet)");
        if (!renaming) T?.OpenTutorial();
        renaming = false;
    }

    /// <summary>The board's answer for the name last sent.</summary>
    public void UpdateNameTaken(bool is1, bool noname)
    {
        // The answer is for the name that was checked; once the text has moved on it says nothing.
        if (H != null && ForceS != null && H.checkUrl != ForceS.Text) return;
        // A late answer about the name being played unchecked settles it.
        if (!noname && NameClaim.State(Prefs) == NameClaim.Unchecked && ForceNameEnter?.Visible == false && H?.checkUrl == Prefs.GetString(PrefKeys.User))
        {
            NameClaim.Checked(Runtime, taken: is1);
            return;
        }
        if (!renaming) Prefs.SetInt(PrefKeys.GiveTut, 1);
        NameTaken = is1;
        Verified = true;
        unanswered = -1f;
        if (PlayNowOffer != null) PlayNowOffer.Visible = false;
        if (VerifyingPrompt != null) VerifyingPrompt.Visible = false;
        if (noname)
        {
            if (ForceButton != null) ForceButton.Tint = Unconfirmable;
            if (NameTakenPrompt != null) NameTakenPrompt.Visible = false;
        }
        else if (is1)
        {
            if (ForceButton != null) ForceButton.Tint = Unconfirmable;
            if (NameTakenPrompt != null) NameTakenPrompt.Visible = true;
        }
        else
        {
            if (ForceButton != null) ForceButton.Tint = Color.White;
            if (NameTakenPrompt != null) NameTakenPrompt.Visible = false;
        }
    }

    /// <summary>Whether the confirm button would take the typed name now.</summary>
    public bool CanConfirm
    {
        get
        {
            var text = ForceS?.Text ?? "";
            return text.Length is > 0 and <= MaxNameLength && !NameTaken && Verified;
        }
    }

    /// <summary>The confirm button: silent when the name cannot be taken (the tint and notices say why).</summary>
    public void ConfirmPatchUser()
    {
        if (!CanConfirm) return;
        var name = ForceS!.Text;
        Prefs.SetString(PrefKeys.User, name);
        // The name is the player's: what waited for a name goes out under it, before its own entry.
        NameClaim.Confirmed(Runtime, name);
        Highscores.AddNewHighscore(name, 0);
        if (ForceNameEnter != null) ForceNameEnter.Visible = false;
        if (PlayNowOffer != null) PlayNowOffer.Visible = false;
        Log.Info("Name now equals '" + name + "'");
        if (!renaming) T?.OpenTutorial();
        renaming = false;
    }
}
