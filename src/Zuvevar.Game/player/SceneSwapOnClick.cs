using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// Changes scenes behind a black cover: the scene fades in when it starts; a request fades to
/// black, and the named scene loads on the first frame that finds the cover full. The variant
/// that leaves a run in progress first cashes the run's score in as currency, once. The scene
/// changer marked as music manager also fades the music with the cover.
/// </summary>
public sealed class SceneSwapOnClick : Behaviour
{
    /// <summary>Name of the scene to load.</summary>
    public string TargetScene = "";
    /// <summary>Full-screen black cover.</summary>
    public OpacityGroup? FadeScreen;
    /// <summary>Cover opacity change per second.</summary>
    public float FadeTime = 2.5f;
    /// <summary>The cover's opacity.</summary>
    public float ft = 1f;
    /// <summary>Fading out towards a scene change.</summary>
    public bool IsFading;
    public AudioSource? Music;
    public ZombieManager? ZM;
    public Player? P;
    /// <summary>The run's score has been added to the currency.</summary>
    public bool GainedCurrency;
    /// <summary>This scene changer drives the music volume.</summary>
    public bool IsMusicManager;

    protected override void OnStart()
    {
        GainedCurrency = false;
        IsFading = false;
        ft = 1f;
    }

    protected override void OnFrame()
    {
        if (FadeScreen != null) FadeScreen.Alpha = ft;
        if (Music != null && IsMusicManager)
            Music.Volume = Prefs.GetFloat(PrefKeys.Music) == 0f ? 1f - ft : 0f;
        if (IsFading && ft >= 1f)
        {
            ft = 1f;
            Scenes.Load(TargetScene);
        }
        if (ft < 0f) ft = 0f;
        // Scaled frame time: a request made while time is stopped waits until time runs again.
        if (IsFading && ft < 1f) ft += Time.Delta * FadeTime;
        if (!IsFading && ft > 0f) ft -= Time.Delta * FadeTime;
    }

    /// <summary>From a button: fade to black, save, and load the named scene.</summary>
    public void SwapScene(string ts)
    {
        TargetScene = ts;
        IsFading = true;
        GameControl.control?.Save();
    }

    /// <summary>From the leave-the-run button: the character can no longer be hurt, the run's
    /// score is cashed in (only once), then the fade to the named scene.</summary>
    public void SwapSceneGainCurrency(string ts)
    {
        TargetScene = ts;
        if (P != null)
        {
            // Enemies, the dead zone and spit can no longer hurt the character while the screen fades.
            P.II = 999999f;
            P.Immortal = true;
        }
        if (!GainedCurrency)
        {
            GainedCurrency = true;
            var control = GameControl.control;
            if (control != null && ZM != null) control.currency += ZM.TotalScore;
            // The run ends here with its score: saved once the run's replay is kept.
            if (ZM != null) RunStart.Ended(ZM, P, control);
            else control?.Save();
        }
        IsFading = true;
    }
}
