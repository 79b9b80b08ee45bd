using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The guided first run: eight slides in a scrolling list (move, pick up a gun, kill a zombie,
/// switch gadget, use a gadget, drop the gun, a melee kill, reach the intermission). Each
/// completes by itself once the game shows its task done; its bar fills, the list scrolls on and
/// the next task's highlight pulses. After the last one the game's own interface fades back in and
/// the guide switches itself off, clearing "GiveTut". It can be skipped from its first slide and
/// from the pause screen.
/// </summary>
public sealed class Director : Behaviour
{
    /// <summary>Number of slides; the bars' list must have this many.</summary>
    public const int Slides = 8;
    /// <summary>Slides done before the first wave is needed (move, pick up a gun): the first countdown waits for them.</summary>
    public const int SlidesBeforeTheWave = 2;
    /// <summary>The use-a-gadget slide.</summary>
    const int GadgetSlide = 4;

    // ---- the slides ----
    /// <summary>Parts of the game's interface hidden while the guide runs.</summary>
    public SceneObject?[] HiddenObjects = [];
    /// <summary>The guide's own objects.</summary>
    public SceneObject?[] MainObjs = [];
    /// <summary>One progress bar per slide.</summary>
    public UiImage?[] Graphic = [];
    /// <summary>The scrolling list of slides.</summary>
    public UiRect? Content;
    public float Spacing = 40f;
    /// <summary>Per slide, an interface element to pulse; entries may be empty.</summary>
    public OpacityGroup?[] Highlights = [];
    /// <summary>Per slide, a world sprite to pulse instead; entries may be empty.</summary>
    public Sprite?[] HighlightAlternate = [];
    public bool HLFade;
    public float Fade1;
    /// <summary>The current slide, from 0.</summary>
    public int a;
    /// <summary>The bar of the last completed slide is full.</summary>
    public bool filled;
    public float fillA;
    /// <summary>Bar fill per second.</summary>
    public float FillTime = 1f;
    /// <summary>Fraction of the remaining distance the list moves per step.</summary>
    public float ScrollLerpSpeed = 0.15f;
    public Animator?[] CloseAnims = [];
    /// <summary>Seconds the interface takes to fade back in.</summary>
    public float CloseAnimTime = 1f;
    public bool exiting;

    // ---- what it watches ----
    public Player? PMain;
    public MeleeWeapon? MW;
    public ZombieManager? ZM;
    /// <summary>The gadget given for the use-a-gadget slide when the stock was empty, or -1.</summary>
    public int givenGadget = -1;

    /// <summary>The guide has run to its end or been skipped.</summary>
    public bool Finished { get; private set; }

    /// <summary>From a button: the guide runs in the next game.</summary>
    public void _giveTut()
    {
        Prefs.SetInt(PrefKeys.GiveTut, 1);
        Log.Info("GiveTut = 1. Reset to see results!");
    }

    protected override void OnStart()
    {
        if (Prefs.GetInt(PrefKeys.GiveTut) == 1)
        {
            EnableSlides();
            return;
        }
        SwitchOff();
    }

    public void EnableSlides()
    {
        a = 0;
        if (At(Graphic, 0) is { } g) g.FillAmount = 0f;
        if (Content != null) Content.AnchoredPosition = Vector2.Zero;
        for (var i = 0; i < HiddenObjects.Length; i++) if (HiddenObjects[i] != null) HiddenObjects[i]!.Visible = false;
        // A new player stands still to read: the first wave waits until they move.
        if (ZM != null) ZM.HoldFirstCountdown = true;
    }

    public void CompleteSlide()
    {
        var i = a;
        Log.Info("guided run: slide " + NumberText.Int(i + 1) + " done");
        filled = false;
        fillA = 0f;
        a = i + 1;
        if (At(Graphic, i) is { } g) g.FillAmount = 0f;
        if (At(Highlights, i) is { } h) h.Alpha = 0f;
        if (At(HighlightAlternate, i) is { } s) s.Enabled = false;
    }

    /// <summary>From the first slide's skip button and the pause screen: the guide ends now, for good.</summary>
    public void Skip()
    {
        if (Finished) return;
        if (At(Highlights, a) is { } h) h.Alpha = 0f;
        if (At(HighlightAlternate, a) is { } s) s.Enabled = false;
        ShowInterface(1f);
        Log.Info("guided run skipped at slide " + NumberText.Int(a + 1));
        Finish();
    }

    protected override void OnStep()
    {
        if (Finished) return;
        TaskChecks();
        if (a >= SlidesBeforeTheWave) LetTheWaveCome();
        GadgetForTheSlide();
        PassTheGadgetSlideWithoutGadgets();
        PulseHighlight();
        FillBar();
        ShowBars();
        if (a < Graphic.Length)
        {
            ScrollList();
            return;
        }
        if (!exiting && filled)
        {
            exiting = true;
            for (var i = 0; i < CloseAnims.Length; i++) CloseAnims[i]?.Play("close");
            for (var i = 0; i < HiddenObjects.Length; i++) if (HiddenObjects[i] != null) HiddenObjects[i]!.Visible = true;
        }
        if (!exiting) return;
        Closing();
    }

    /// <summary>Each check against the slide as it stands, so tasks already done complete together.</summary>
    void TaskChecks()
    {
        var p = PMain;
        if (a == 0 && p?.MoveJoystick != null && p.MoveJoystick.IsPressed) CompleteSlide();
        if (a == 1 && p?.WeaponScript != null) CompleteSlide();
        if (a == 2 && p != null && p.KillCount >= 1) CompleteSlide();
        if (a == 3 && MW != null && MW.weaponSwapped) CompleteSlide();
        if (a == 4 && MW != null && MW.gadgetUsed) CompleteSlide();
        if (a == 5 && p != null && p.WeaponScript == null) CompleteSlide();
        if (a == 6 && p != null && p.MeleeKillCount >= 1) CompleteSlide();
        if (a == 7 && ZM != null && ZM.IntermissionStarted) CompleteSlide();
    }

    /// <summary>
    /// The use-a-gadget slide cannot be finished with an empty stock: it lends one gadget, once per
    /// player. The guide stays pending until it ends and the settings can ask for it again, so a loan
    /// per run would be a gadget for every run left early.
    /// </summary>
    void GadgetForTheSlide()
    {
        if (a != 4 || MW == null || givenGadget >= 0 || Prefs.GetInt(PrefKeys.GuideGadgetLent) == 1) return;
        var g = MW.SelectedGadget();
        var key = PrefKeys.Gadget(g);
        if (Prefs.GetInt(key) > 0) return;
        Prefs.SetInt(key, 1);
        Prefs.SetInt(PrefKeys.GuideGadgetLent, 1);
        givenGadget = g;
        Log.Info("the guide gave one gadget of kind " + NumberText.Int(g) + " for its slide");
    }

    /// <summary>
    /// A player whose loan is spent and who has no gadget at all cannot use one: the slide is passed
    /// rather than kept in front of them until they skip the guide.
    /// </summary>
    void PassTheGadgetSlideWithoutGadgets()
    {
        if (a != GadgetSlide || MW == null || MW.HasAnyGadget) return;
        if (givenGadget < 0 && Prefs.GetInt(PrefKeys.GuideGadgetLent) != 1) return; // a loan is still to come
        Log.Info("guided run: no gadget in stock, the use-a-gadget slide is passed");
        CompleteSlide();
    }

    void LetTheWaveCome()
    {
        if (ZM != null) ZM.HoldFirstCountdown = false;
    }

    void PulseHighlight()
    {
        if (a >= Highlights.Length && a >= HighlightAlternate.Length) return;
        Fade1 += (HLFade ? -2f : 2f) * Time.Step;
        if (Fade1 > 1f) { Fade1 = 1f; HLFade = true; }
        else if (Fade1 < 0f) { Fade1 = 0f; HLFade = false; }
        if (At(Highlights, a) is { } h) h.Alpha = Fade1;
        if (At(HighlightAlternate, a) is { } s) s.Tint = new Color(1f, 1f, 0f, Fade1);
    }

    void FillBar()
    {
        if (fillA < 1f && !filled) fillA += Time.Step * FillTime;
        else filled = true;
    }

    void ShowBars()
    {
        if (a > 1 && At(Graphic, a - 2) is { } before) before.FillAmount = 1f;
        if (a > 0 && At(Graphic, a - 1) is { } last) last.FillAmount = Math.Clamp(fillA, 0f, 1f);
    }

    void ScrollList()
    {
        if (Content == null) return;
        var target = new Vector2(0f, Spacing * a);
        Content.AnchoredPosition = Vector2.Lerp(Content.AnchoredPosition, target, Math.Clamp(ScrollLerpSpeed, 0f, 1f));
    }

    void Closing()
    {
        CloseAnimTime -= Time.Step;
        ShowInterface(1f - CloseAnimTime);
        if (CloseAnimTime > 0f) return;
        ShowInterface(1f);
        Log.Info("guided run finished");
        Finish();
    }

    void ShowInterface(float alpha)
    {
        for (var i = 0; i < HiddenObjects.Length; i++)
        {
            var o = HiddenObjects[i];
            if (o == null) continue;
            o.Visible = true;
            if (o.Get<OpacityGroup>() is { } g) g.Alpha = Math.Clamp(alpha, 0f, 1f);
        }
    }

    void Finish()
    {
        Finished = true;
        LetTheWaveCome();
        Prefs.SetInt(PrefKeys.GiveTut, 0);
        SwitchOff();
    }

    void SwitchOff()
    {
        for (var i = 0; i < MainObjs.Length; i++) if (MainObjs[i] != null) MainObjs[i]!.Visible = false;
        Object.Visible = false;
    }

    static T? At<T>(T?[] list, int i) where T : class => (uint)i < (uint)list.Length ? list[i] : null;
}
