using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The wave director of the game scene, found by the tag "ZM". Its physics step is the game's
/// wave loop: intermission → wave → intermission, spawning, the wave end, the game over, the
/// intermission screen, the wave banner and the music level.
/// </summary>
public sealed class ZombieManager : Behaviour
{
    // ---- Spawn Settings (basic zombies) ----
    /// <summary>Basic zombie templates; one is drawn at random for each spawn.</summary>
    public Template[] Zombie = [];
    /// <summary>Places where basic zombies appear, one drawn at random for each spawn.</summary>
    public Transform[] SpawnPoints = [];
    public float MaxBasicZombies = 500f;
    /// <summary>No basic zombie spawns while this many zombies of any kind are alive.</summary>
    public float MaxLivingBasicZombies = 50f;
    /// <summary>The most zombies the arena can hold at once: no spawner goes past it, whatever its own cap.</summary>
    public float MaxCrowd = float.MaxValue;
    bool crowdFullLogged;
    /// <summary>Basic zombies of the coming wave (of the running one until all have spawned).</summary>
    public float ZombiesSpawned = 16f;
    /// <summary>Growth of the basic count from one wave to the next.</summary>
    public float ZombieMultiplier = 1.15f;
    public float SpawnDelay = 0.8f;

    // ---- Where special infected appear: the border of this rectangle, and the last draw ----
    // Two units inside the walled arena's 24, so a special never appears in a wall.
    public float minX = -22f;
    public float maxX = 22f;
    public float minY = -22f;
    public float maxY = 22f;
    public float spawnX;
    public float spawnY;
    public float spawnAxis;

    // ---- Special infected: parallel arrays, one entry per kind; wavesTilSpawn sets the count ----
    public Template?[] SpecialZombie = [];
    public string[] NameOfSpecialInfected = [];
    public UiText?[] SpecialInfTexts = [];
    public float[] wavesTilSpawn = [];
    public float[] wtsCounter = [];
    public float[] CurAmountOfSpecZombie = [];
    public bool[] incrementSpawn = [];
    public float[] ScoreOfSpecZombie = [];
    /// <summary>Image behind the intermission texts; may be absent.</summary>
    public UiImage? SpecialInfBG;
    /// <summary>Sum of the kinds' counts, recomputed at each wave end and after a warp.</summary>
    public float TotalSpecialInfected;

    // ---- Intermission ----
    /// <summary>Countdown to the next wave; keeps counting below zero during a wave.</summary>
    public float Intermission;
    public bool IntermissionStarted = true;
    public float IntermissionTime = 12f;
    /// <summary>An intermission held open (the developer crowd's): far beyond any countdown play
    /// gives, even with time added again and again.</summary>
    public const float HeldIntermission = 1e7f;
    /// <summary>From this long on the countdown shows as held.</summary>
    public const float HeldCountdown = HeldIntermission / 2f;
    /// <summary>The run is no normal run (a developer crowd's): its score never becomes the best.</summary>
    public bool NoBest;
    public UiText? IntermissionText;
    public UiText? WaveIncomText;
    public UiText? BasicsText;
    public float incomAlpha;
    public Color IncomingTextColor = new(1f, 0f, 0f, 0f);
    /// <summary>Countdown text seen last, so each change of the number ticks once.</summary>
    public string pIntermissionText = "";
    public SoundClip? tick;
    public AudioSource? TickSfx;
    public float TickStart = 5f;
    public AudioSource? Music;
    /// <summary>The game music's level now: eased down to 0.2 between waves and up to 1 during them; a run opens at 0.6.</summary>
    public float MusicVolume = 0.6f;
    /// <summary>
    /// Someone is still reading what the first wave needs (the guided run's first slides): the first
    /// countdown waits while this is set, until the player moves. Never for a player who moves.
    /// </summary>
    public bool HoldFirstCountdown;
    /// <summary>The player has moved in this run; from then on nothing holds the countdown.</summary>
    public bool PlayerMoved;
    /// <summary>A wave has started in this run.</summary>
    bool anyWaveStarted;

    // ---- Wave state ----
    public int wave;
    /// <summary>Basic zombies of the current wave are still to be spawned.</summary>
    public bool WaveOngoing;
    public int z;
    public int j;
    public float sd;
    public int spawnPointPicked;
    public int ZombieSelected;
    /// <summary>Multiplier of every enemy's movement.</summary>
    public float GlobalSpeed = 0.6f;
    public UiText? WaveNumber;
    public UiText? WaveCounter;
    public OpacityGroup? WaveCG;
    public float Wavep;
    public bool WaveFade = true;

    // ---- Debug Stuff (counters) ----
    /// <summary>Zombies of all kinds alive: +1 per spawn here, −1 per death.</summary>
    public float TotalZombiesAlive;
    public float ZombieSpawnsLeft;
    public float TotalZombiesSpawned;
    /// <summary>The end of the run has been handled; never cleared.</summary>
    public bool GameOver;

    // ---- References set on the scene object ----
    public Player? Player1;
    public DeadzoneManager? DM;
    public CrateManager? cm;
    public PerkManager? PM;

    // ---- Scoring ----
    public UiText? Score;
    public UiText? HighScore;
    /// <summary>Score of this run; only grows.</summary>
    public float TotalScore;
    /// <summary>High score shown: the saved one, or this run's when higher.</summary>
    public float TotalHighScore;
    /// <summary>Anchors where score pop-ups appear, one drawn at random each time.</summary>
    public Transform[] ScoreIncSpawn = [];
    public SceneObject? ScoreIncParent;
    /// <summary>Score pop-up template (carries a ScoreInc).</summary>
    public Template? ScoreIncrementDisplay;
    /// <summary>Last score anchor drawn.</summary>
    public int ScoreIncSP;
    /// <summary>The new-highscore label; its presence also enables the score upload at game over.</summary>
    public UiText? NewHighscore;

    // ---- Experience Stuff ----
    public Transform[] XpIncSpawn = [];
    public SceneObject? XpIncParent;
    public Template? XpIncrementDisplay;
    /// <summary>Level-up pop-up template: a message pop-up that shows its own text.</summary>
    public Template? LevelUpIncrementDisplay;
    /// <summary>Last experience anchor drawn.</summary>
    public int XpIncSP;

    // ---- Wave event counters ----
    /// <summary>Waves between crate offers.</summary>
    public float WavesTilCrateOffer = 3f;
    /// <summary>Waves counted toward the next crate offer.</summary>
    public float wtco;
    /// <summary>Waves between diamond rewards.</summary>
    public float WavesTilDiamonds = 5f;
    /// <summary>Waves counted toward the next diamond reward.</summary>
    public float wtd;
    /// <summary>Diamonds of the next reward; grows by 1 after each reward.</summary>
    public float DiamondReward = 1f;

    /// <summary>The diamond banner, with the states "OpenClose" and "CloseDiamond".</summary>
    public Animator? GainDiamondAnimation;
    public UiText? DiamondAmountText;
    /// <summary>The diamond banner is open.</summary>
    public bool DiamondAnimPlayed;
    /// <summary>Seconds until the diamond banner closes.</summary>
    public float DiamondAnimTime;

    // ---- DayNight Stuff ----
    /// <summary>Intensity of the flashlight in full darkness.</summary>
    public float LightIntensity = 8f;
    public PointLight? Flashlight;
    /// <summary>Flashlight range without and with the perk EagleEye.</summary>
    public float DefaultRange = StartRange, ExtendedRange = 14f;
    const float StartRange = 10f;
    public float CurRange = StartRange;
    /// <summary>It is night: toggled at every wave end, set by a warp.</summary>
    public bool IsNight;
    /// <summary>Daylight level: 0 dark, 1 full day.</summary>
    public float lightPos;
    /// <summary>Rate of the daylight change, per second.</summary>
    public float lightChangeSpeed = 1f;
    /// <summary>Night waves started in this run.</summary>
    public int NightWaves;

    // ---- Quick tips ----
    public string[] QuickTips = [];
    public int RandomTip;
    /// <summary>The tip panel, with the states "QuickTipOpen" and "QuickTipClose".</summary>
    public Animator? QuickTip;
    public UiText? QuickTipText;
    /// <summary>The quick tip panel is open.</summary>
    public bool TipShown;
    /// <summary>Countdown value below which the tip closes.</summary>
    public float TipDisappearAt = 3f;

    // Texts are rebuilt only when the number they show changes, so the step allocates nothing.
    int shownCountdownWave = int.MinValue;
    float shownCountdown = float.NaN;
    bool shownHold;
    bool shownHeld;
    string countdownText = "";
    float shownIncoming = float.NaN;
    string incomingText = "";
    float shownBasics = float.NaN;
    string basicsText = "";
    int shownCounterWave = int.MinValue;
    string counterText = "";
    float[] shownSpecCount = [];
    string?[] shownSpecName = [];
    string[] specText = [];

    protected override void OnStart()
    {
        // A counter left unset on the scene starts at zero rather than hiding its kind.
        if (wtsCounter.Length < wavesTilSpawn.Length) Array.Resize(ref wtsCounter, wavesTilSpawn.Length);
        if (CurAmountOfSpecZombie.Length < wavesTilSpawn.Length || incrementSpawn.Length < wavesTilSpawn.Length
            || SpecialZombie.Length < wavesTilSpawn.Length || ScoreOfSpecZombie.Length < wavesTilSpawn.Length)
            Log.Warn($"ZombieManager on '{Object.Name}': special kind arrays are shorter than wavesTilSpawn; the missing kinds are left out");

        ZombieSpawnsLeft = ZombiesSpawned;
        if (NewHighscore != null) NewHighscore.Object.Visible = false;
        Intermission = IntermissionTime;
        IntermissionStarted = true;
        if (Prefs.GetInt(PrefKeys.WarpOnSpawn) == 1)
        {
            var control = GameControl.control;
            if (control != null) SetWaveCount(control.bestWave);
            Prefs.SetInt(PrefKeys.WarpOnSpawn, 0);
        }
        // A run that starts by day opens in daylight rather than fading up from black.
        lightPos = IsNight ? 0f : 1f;
    }

    protected override void OnStep()
    {
        var dt = Time.Step;

        UpdateDiamondBanner();

        if (WaveFade && Wavep < 1f) Wavep += 0.5f * dt;
        if (!WaveFade && Wavep > 0f) Wavep -= 0.5f * dt;
        if (WaveCG != null) WaveCG.Alpha = Wavep;

        CloseQuickTip();

        if (ZombiesSpawned > MaxBasicZombies) ZombiesSpawned = MaxBasicZombies;

        GameOverCheck();
        UpdateScoreLabels();
        UpdateDayNight();

        if (Music != null) Music.Volume = Prefs.GetFloat(PrefKeys.Music) != 0f ? 0f : MusicVolume / 1.2f;

        NoticeMovement();
        IntermissionScreen(dt);

        if (!FirstCountdownHeld) Intermission -= dt;
        sd -= dt;

        if (WaveCounter != null)
        {
            // Between waves the line names the wave the countdown announces, as the card does.
            var named = IntermissionStarted ? wave + 1 : wave;
            if (shownCounterWave != named)
            {
                shownCounterWave = named;
                counterText = "Wave " + NumberText.Int(named);
            }
            WaveCounter.Text = counterText;
        }

        WaveEndCheck();
        WaveStartCheck();
        BasicSpawn();
        EndOfSpawningCheck();
    }

    /// <summary>
    /// The countdown to the run's first wave stands still: it is held for a reader and the player has
    /// not moved yet. Standing still to read is never bitten; moving starts the count at once.
    /// </summary>
    public bool FirstCountdownHeld => HoldFirstCountdown && !PlayerMoved && !anyWaveStarted && IntermissionStarted;

    void NoticeMovement()
    {
        if (PlayerMoved || Player1 == null) return;
        if (Player1.MoveJoystick is { IsPressed: true } || Player1.dir != Vector2.Zero) PlayerMoved = true;
    }

    /// <summary>From a button: five more seconds on the countdown to the next wave.</summary>
    public void AddTime() => Intermission += 5f;

    /// <summary>
    /// The warp start: the run begins at wave <paramref name="amount"/> with everything the skipped
    /// waves would have produced, credited as score.
    /// </summary>
    public void SetWaveCount(float amount)
    {
        SetDeadZone(amount);
        var kinds = KindCount();
        var credit = 0f;
        for (var i = 1; i < amount; i++)
        {
            for (var k = 0; k < kinds; k++)
            {
                var score = k < ScoreOfSpecZombie.Length ? ScoreOfSpecZombie[k] : 0f;
                credit += CurAmountOfSpecZombie[k] * score;
                AdvanceKind(k);
            }
            // Unbounded here on purpose: the next step applies MaxBasicZombies.
            var b = ZombiesSpawned;
            ZombiesSpawned = NumberText.RoundProduct(b, ZombieMultiplier);
            wave += 1;
            credit += b * 50f;
            Log.Info("Wave " + NumberText.Int(wave) + " for " + NumberText.General(credit));
        }
        TotalSpecialInfected = SumOfSpecials();
        GlobalSpeed = 1f;
        IsNight = wave % 2 != 0;
        IncreaseScore(credit);
    }

    /// <summary>Credits damage dealt as score, with a floating number. Nothing at all for 0 or less.</summary>
    public void IncreaseScore(float ScoreInc1)
    {
        if (!(ScoreInc1 > 0f)) return;
        TotalScore += ScoreInc1;
        var popUp = SpawnPopUp(ScoreIncrementDisplay, ScoreIncSpawn, ScoreIncParent, ref ScoreIncSP);
        if (popUp != null) popUp.ScoreValue = ScoreInc1;
    }

    /// <summary>Shows an experience pop-up; the caller adds the experience itself.</summary>
    public void IncreaseXp(float XpInc1)
    {
        if (!(XpInc1 > 0f)) return;
        var popUp = SpawnPopUp(XpIncrementDisplay, XpIncSpawn, XpIncParent, ref XpIncSP);
        if (popUp != null) popUp.ScoreValue = XpInc1;
    }

    /// <summary>Announces a level gained; the pop-up template carries its own message.</summary>
    public void LevelUpMsg() => SpawnPopUp(LevelUpIncrementDisplay, XpIncSpawn, XpIncParent, ref XpIncSP);

    /// <summary>
    /// Spawns a pop-up unrotated at a random anchor, under the parent. A UI pop-up is placed so
    /// its pivot lands on the anchor's place on screen.
    /// </summary>
    ScoreInc? SpawnPopUp(Template? template, Transform[] anchors, SceneObject? parent, ref int sp)
    {
        if (anchors.Length == 0) return null;
        sp = Random.Range(0, anchors.Length);
        var anchor = anchors[sp];
        if (template == null || anchor == null || anchor.Object.IsRemoved) return null;
        var under = parent != null && !parent.IsRemoved ? parent.Transform : null;
        var pool = PoolFor(template);
        ScoreInc? popUp = null;
        while (pool.Count > 0)
        {
            var spare = pool.Pop();
            if (spare.Object.IsRemoved || spare.Transform.Parent != under) continue;
            popUp = spare;
            break;
        }
        SceneObject o;
        if (popUp != null)
        {
            o = popUp.Object;
            o.Transform.Position = anchor.Position;
            o.Transform.Rotation = 0f;
            popUp.Reuse();
        }
        else
        {
            o = Spawn(template, anchor.Position, 0f, under);
            popUp = o.Get<ScoreInc>();
            // Only a pop-up whose root carries the behaviour can be hidden and reused whole.
            if (popUp != null) popUp.Pool = pool;
            else popUp = o.GetInChildren<ScoreInc>(includeHidden: true);
        }
        var rect = o.Get<UiRect>();
        var anchorRect = anchor.Object.Get<UiRect>();
        if (rect != null && anchorRect != null) PlaceOnCanvas(rect, anchorRect.CanvasPivot);
        return popUp;
    }

    // Pop-ups come and go several times a second in a fight; finished ones wait hidden for reuse.
    readonly Dictionary<Template, Stack<ScoreInc>> popUpPools = new();

    Stack<ScoreInc> PoolFor(Template template)
    {
        if (!popUpPools.TryGetValue(template, out var pool)) popUpPools[template] = pool = new Stack<ScoreInc>();
        return pool;
    }

    /// <summary>Makes <paramref name="count"/> hidden pop-ups of each kind ready for reuse, so a fight never has to make one.</summary>
    public void PrepareSparePopUps(int count)
    {
        PrepareSpares(ScoreIncrementDisplay, ScoreIncParent, count);
        PrepareSpares(XpIncrementDisplay, XpIncParent, count);
        PrepareSpares(LevelUpIncrementDisplay, XpIncParent, count);
    }

    void PrepareSpares(Template? template, SceneObject? parent, int count)
    {
        if (template == null) return;
        var pool = PoolFor(template);
        var under = parent != null && !parent.IsRemoved ? parent.Transform : null;
        for (var i = 0; i < count; i++)
        {
            var o = Spawn(template, Vector2.Zero, 0f, under);
            var popUp = o.Get<ScoreInc>();
            if (popUp == null) { Remove(o); return; } // not a kind that can be reused
            popUp.Pool = pool;
            o.Visible = false;
            pool.Push(popUp);
        }
    }

    // The pivot moves linearly with the anchored position (the parents' scales are the slope),
    // so two probes give the position that puts it on the canvas point.
    static void PlaceOnCanvas(UiRect rect, Vector2 canvasPoint)
    {
        rect.AnchoredPosition = Vector2.Zero;
        var p0 = rect.CanvasPivot;
        rect.AnchoredPosition = Vector2.One;
        var slope = rect.CanvasPivot - p0;
        rect.AnchoredPosition = new Vector2(
            slope.X == 0f ? 0f : (canvasPoint.X - p0.X) / slope.X,
            slope.Y == 0f ? 0f : (canvasPoint.Y - p0.Y) / slope.Y);
    }

    // ---------------------------------------------------------------- the steps

    void GameOverCheck()
    {
        if (Player1 == null || !Player1.IsDead || GameOver || Player1.ttr > 0f) return;
        if (NewHighscore != null && !NewHighscore.Object.IsRemoved)
        {
            UploadHighscore(Prefs.GetString(PrefKeys.User), NumberText.RoundToInt(TotalScore));
            Log.Info("Pending new highscore request...");
        }
        var control = GameControl.control;
        if (control != null) control.currency += TotalScore;
        RunStart.Ended(this, Player1, control); // saves, once the run's replay is kept
        GameOver = true;
    }

    /// <summary>The game is closing with the character down: the revive offer is given up and the
    /// run ends here as at the countdown's end, so its score is credited and saved like any death's.</summary>
    public void EndWhileDown()
    {
        if (Player1 == null || !Player1.IsDead || GameOver) return;
        Player1.CancelRevive();
        GameOverCheck();
    }

    void IntermissionScreen(float dt)
    {
        if (Intermission > 0f)
        {
            if (IntermissionText != null && !string.Equals(pIntermissionText, IntermissionText.Text, StringComparison.Ordinal))
            {
                pIntermissionText = IntermissionText.Text;
                if (Intermission <= TickStart) TickSfx?.PlayOnce(tick, 1f);
            }
            if (MusicVolume > 0.2f) MusicVolume -= 0.5f * dt;
            if (SpecialInfBG != null) SpecialInfBG.Object.Visible = true;

            if (Intermission > 2.5f) incomAlpha += 0.5f * dt;
            else incomAlpha -= 0.5f * dt;
            incomAlpha = Math.Clamp(incomAlpha, 0f, 1f);
            IncomingTextColor = new Color(1f, 0f, 0f, incomAlpha);
            ColourTexts();

            if (IntermissionText != null)
            {
                var next = wave + 1;
                var held = FirstCountdownHeld;
                // A countdown this long is held, not counted: its seconds are never a number to read.
                var hold = !held && Intermission >= HeldCountdown;
                var shown = hold ? HeldIntermission : NumberText.Round(Intermission);
                if (next != shownCountdownWave || !shown.Equals(shownCountdown) || held != shownHeld || hold != shownHold)
                {
                    shownCountdownWave = next;
                    shownCountdown = shown;
                    shownHeld = held;
                    shownHold = hold;
                    countdownText = held ? "Wave " + NumberText.Int(next) + " starts when you move"
                        : hold ? "Wave " + NumberText.Int(next) + " is held"
                        : "Wave " + NumberText.Int(next) + " is starting in " + NumberText.Int(NumberText.RoundToInt(shown));
                }
                IntermissionText.Text = countdownText;
            }
            if (WaveIncomText != null)
            {
                var total = ZombiesSpawned + TotalSpecialInfected;
                if (!total.Equals(shownIncoming))
                {
                    shownIncoming = total;
                    incomingText = NumberText.General(total) + " Zuvevar Incoming!";
                }
                WaveIncomText.Text = incomingText;
            }
            if (BasicsText != null)
            {
                if (!ZombiesSpawned.Equals(shownBasics))
                {
                    shownBasics = ZombiesSpawned;
                    basicsText = NumberText.General(ZombiesSpawned) + " Minis";
                }
                BasicsText.Text = basicsText;
            }
            SpecialLines();
        }
        else
        {
            if (MusicVolume < 1f) MusicVolume += 0.5f * dt;
            if (Player1 != null) Player1.SpeedRegen = false;
            if (IntermissionText != null) IntermissionText.Text = "";
            if (WaveIncomText != null) WaveIncomText.Text = "";
            if (BasicsText != null) BasicsText.Text = "";
            for (var i = 0; i < SpecialInfTexts.Length; i++)
            {
                var label = SpecialInfTexts[i];
                if (label != null) label.Text = "";
            }
            if (SpecialInfBG != null) SpecialInfBG.Object.Visible = false;
        }
    }

    void ColourTexts()
    {
        if (IntermissionText != null) IntermissionText.Color = IncomingTextColor;
        if (WaveIncomText != null) WaveIncomText.Color = IncomingTextColor;
        if (BasicsText != null) BasicsText.Color = IncomingTextColor;
        for (var i = 0; i < SpecialInfTexts.Length; i++)
        {
            var label = SpecialInfTexts[i];
            if (label != null) label.Color = IncomingTextColor;
        }
    }

    void SpecialLines()
    {
        var n = SpecialInfTexts.Length;
        if (specText.Length != n)
        {
            shownSpecCount = new float[n];
            shownSpecName = new string?[n];
            specText = new string[n];
            Array.Fill(shownSpecCount, float.NaN);
            Array.Fill(specText, "");
        }
        for (var i = 0; i < n; i++)
        {
            var label = SpecialInfTexts[i];
            if (label == null) continue;
            if (i >= CurAmountOfSpecZombie.Length) { label.Text = ""; continue; }
            var c = CurAmountOfSpecZombie[i];
            var name = i < NameOfSpecialInfected.Length ? NameOfSpecialInfected[i] : "";
            if (!c.Equals(shownSpecCount[i]) || !ReferenceEquals(name, shownSpecName[i]))
            {
                shownSpecCount[i] = c;
                shownSpecName[i] = name;
                specText[i] = c == 1f ? NumberText.General(c) + " " + name
                    : c > 1f ? NumberText.General(c) + " " + name + "s"
                    : "";
            }
            label.Text = specText[i];
        }
    }

    void WaveEndCheck()
    {
        if (TotalZombiesAlive > 0f || ZombieSpawnsLeft > 0f || IntermissionStarted) return;
        Player1?._TestAdShow();
        if (GlobalSpeed < 1f) GlobalSpeed += 0.05f;
        OpenQuickTip();
        Intermission = IntermissionTime;
        CountDeadZoneWave();
        TipShown = QuickTips.Length > 0; // nothing opened, nothing to close
        IntermissionStarted = true;
        WaveFade = false;
        wtco += 1f;
        wtd += 1f;
        PM?.ClearPerks();
        CheckCrateOffer();
        CheckDiamondReward();
        GameControl.control?.Save();
        TotalSpecialInfected = SumOfSpecials();
        if (Player1 != null)
        {
            Player1.SpeedRegen = true;
            Player1.raht = 0f;
        }
        IsNight = !IsNight;
    }

    void WaveStartCheck()
    {
        if (!IntermissionStarted || Intermission > 0f) return;
        anyWaveStarted = true;
        wave += 1;
        ZombieSpawnsLeft = ZombiesSpawned;
        var control = GameControl.control;
        if (control != null && control.bestWave < wave) control.bestWave = wave;
        if (WaveNumber != null) WaveNumber.Text = NumberText.Int(wave);
        WaveFade = true;
        if (IsNight) NightWaves++;

        var kinds = KindCount();
        for (var i = 0; i < kinds; i++)
        {
            while (CurAmountOfSpecZombie[i] > j)
            {
                spawnAxis = Random.Range(0, 4);
                spawnX = Random.Range(minX, maxX);
                spawnY = Random.Range(minY, maxY);
                var at = (int)spawnAxis switch
                {
                    0 => new Vector2(minX, spawnY),
                    1 => new Vector2(maxX, spawnY),
                    2 => new Vector2(spawnX, minY),
                    _ => new Vector2(spawnX, maxY),
                };
                var template = SpecialZombie[i];
                if (template != null && RoomForOne())
                {
                    Spawn(template, at, 0f);
                    TotalZombiesAlive += 1f;
                }
                j += 1;
            }
            j = 0;
        }

        WaveOngoing = true;
        IntermissionStarted = false;
    }

    void BasicSpawn()
    {
        if (sd > 0f || !WaveOngoing || TotalZombiesAlive >= MaxLivingBasicZombies) return;
        // Without spawn points or templates there is nothing to place; the scene must set both.
        if (SpawnPoints.Length == 0 || Zombie.Length == 0) return;
        spawnPointPicked = Random.Range(0, SpawnPoints.Length);
        ZombieSelected = Random.Range(0, Zombie.Length);
        var point = SpawnPoints[spawnPointPicked];
        var template = Zombie[ZombieSelected];
        if (point == null || template == null || !RoomForOne()) return;
        Spawn(template, point.Position, 0f);
        TotalZombiesSpawned += 1f;
        TotalZombiesAlive += 1f;
        ZombieSpawnsLeft -= 1f;
        z += 1;
        sd = SpawnDelay;
    }

    /// <summary>Is there room in the arena for one more zombie? The first time there is not, one warning line says so.</summary>
    public bool RoomForOne()
    {
        if (TotalZombiesAlive < MaxCrowd) return true;
        if (!crowdFullLogged)
        {
            crowdFullLogged = true;
            Log.Warn($"the arena holds at most {NumberText.Int((int)MaxCrowd)} zombies: spawns past that are refused");
        }
        return false;
    }

    void EndOfSpawningCheck()
    {
        if (ZombiesSpawned > z) return;
        AdvanceSchedule();
        z = 0;
        WaveOngoing = false;
        ZombiesSpawned = NumberText.RoundProduct(ZombiesSpawned, ZombieMultiplier);
    }

    void AdvanceSchedule()
    {
        var kinds = KindCount();
        for (var i = 0; i < kinds; i++) AdvanceKind(i);
    }

    void AdvanceKind(int i)
    {
        wtsCounter[i] += 1f;
        if (wtsCounter[i] >= wavesTilSpawn[i])
        {
            CurAmountOfSpecZombie[i] += 1f;
            if (!incrementSpawn[i]) wtsCounter[i] = 0f;
        }
    }

    /// <summary>Kinds whose schedule arrays are all present (wavesTilSpawn sets the count).</summary>
    int KindCount()
    {
        var n = wavesTilSpawn.Length;
        n = Math.Min(n, wtsCounter.Length);
        n = Math.Min(n, CurAmountOfSpecZombie.Length);
        n = Math.Min(n, incrementSpawn.Length);
        n = Math.Min(n, SpecialZombie.Length);
        return n;
    }

    float SumOfSpecials()
    {
        var kinds = KindCount();
        var sum = 0f;
        for (var i = 0; i < kinds; i++) sum += CurAmountOfSpecZombie[i];
        return sum;
    }

    // ---------------------------------------------------------------- other duties of the step, at their place (filled in later)

    // The diamond banner closes once its time is up.
    void UpdateDiamondBanner()
    {
        DiamondAnimTime -= Time.Step;
        if (DiamondAnimTime < 0f && DiamondAnimPlayed)
        {
            GainDiamondAnimation?.Play("CloseDiamond");
            DiamondAnimPlayed = false;
        }
    }

    // The quick tip closes once the countdown passes its mark.
    void CloseQuickTip()
    {
        if (!TipShown || Intermission >= TipDisappearAt) return;
        QuickTip?.Play("QuickTipClose");
        TipShown = false;
    }

    // Score and high-score labels, and the live high score (saved with the next save).
    void UpdateScoreLabels()
    {
        var control = GameControl.control;
        // Without saved progress there is no saved best to beat but zero.
        var saved = control != null ? control.highscore : 0f;
        TotalHighScore = saved;
        if (TotalScore > saved && !NoBest)
        {
            TotalHighScore = TotalScore;
            if (control != null) control.highscore = TotalScore;
            if (NewHighscore != null) NewHighscore.Object.Visible = true;
        }

        // Written in place: the score changes with every hit.
        if (Score != null)
        {
            var line = new TextLine(stackalloc char[32]);
            line.AddGeneral(NumberText.Round(TotalScore));
            line.WriteTo(Score);
        }
        if (HighScore != null)
        {
            var line = new TextLine(stackalloc char[32]);
            line.AddGeneral(NumberText.Round(TotalHighScore));
            line.WriteTo(HighScore);
        }
    }

    // Daylight level, flashlight intensity and view range; the level is limited after it is
    // applied, so the last step of a fade may overshoot by one step's change.
    void UpdateDayNight()
    {
        var dt = Time.Step;
        if (IsNight && lightPos != 0f) lightPos -= lightChangeSpeed * dt;
        if (!IsNight && lightPos != 1f) lightPos += lightChangeSpeed * dt;
        Runtime.Lighting.Ambient = new Color(lightPos, lightPos, lightPos, 1f);
        if (Flashlight != null) Flashlight.Intensity = LightIntensity - LightIntensity * lightPos;
        var eagleEye = PerkManager.mainPM is { } pm && pm.ActivePerk.Length > PerkManager.EagleEye && pm.ActivePerk[PerkManager.EagleEye];
        if (eagleEye)
        {
            if (CurRange < ExtendedRange) CurRange += 1.5f * dt;
        }
        else if (CurRange > DefaultRange) CurRange -= 1.5f * dt;
        if (Flashlight != null) Flashlight.Range = CurRange;
        if (lightPos > 1f) lightPos = 1f;
        if (lightPos < 0f) lightPos = 0f;
    }

    // A random quick tip opens at the wave end; with no tips there is nothing to show.
    void OpenQuickTip()
    {
        if (QuickTips.Length == 0) return;
        RandomTip = Random.Range(0, QuickTips.Length);
        if (QuickTipText != null) QuickTipText.Text = QuickTips[RandomTip];
        QuickTip?.Play("QuickTipOpen");
    }

    // The dead zone counts one more wave toward its next close.
    void CountDeadZoneWave()
    {
        if (DM != null) DM.wc += 1f;
    }

    // The dead zone starts already closed as far as the warped-to wave.
    void SetDeadZone(float amount) => DM?.SetDZ(amount);

    // A crate offer every few waves.
    void CheckCrateOffer()
    {
        if (wtco < WavesTilCrateOffer) return;
        OpenCrateOffer();
        wtco = 0f;
    }

    // The crate manager opens its offer.
    void OpenCrateOffer()
    {
        if (cm != null) cm.toa = cm.TimeOfferActivated;
    }

    // Diamonds every few waves, one more each time, saved at once.
    void CheckDiamondReward()
    {
        if (wtd < WavesTilDiamonds) return;
        var control = GameControl.control;
        if (control != null)
        {
            control.diamond += DiamondReward;
            control.Save();
        }
        if (DiamondAmountText != null) DiamondAmountText.Text = "+" + NumberText.General(DiamondReward);
        GainDiamondAnimation?.Play("OpenClose");
        DiamondAnimPlayed = true;
        DiamondAnimTime = 4f;
        DiamondReward += 1f;
        wtd = 0f;
    }

    // The leaderboard upload of the rounded run score under the stored name.
    void UploadHighscore(string username, int score) => Highscores.AddNewHighscore(username, score);
}
