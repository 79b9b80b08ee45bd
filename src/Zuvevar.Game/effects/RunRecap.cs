using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// Keeps the figures of a run for the death screen: time survived, kills by kind, damage by what
/// dealt it (a gun, an explosive, the melee weapon), what hurt the player last, and the currency the run paid.
/// Kinds and guns are counted in small fixed tables, so a busy fight makes nothing.
/// </summary>
public sealed class RunRecap : Behaviour
{
    static readonly PerRuntime<RunRecap> kept = new();

    /// <summary>The recap of the runtime running on this thread, if its scene has one.</summary>
    public static RunRecap? current => kept.Current;

    public Player? Player1;
    public ZombieManager? ZM;
    /// <summary>The text the recap is written into while the death screen shows.</summary>
    public UiText? Lines;
    /// <summary>What damage counts to when nothing said what dealt it.</summary>
    public string UnknownName = "Other";

    const int Slots = 16;
    readonly string?[] kindNames = new string?[Slots];
    readonly int[] kindKills = new int[Slots];
    readonly string?[] gunNames = new string?[Slots];
    readonly float[] gunDamage = new float[Slots];
    float bestAtStart, currencyAtStart;
    bool written;

    public float TimeSurvived { get; private set; }
    public string KilledBy { get; private set; } = "";

    protected override void OnCreate() => kept.Set(Runtime, this);
    protected override void OnRemove() { if (kept.Of(Runtime) == this) kept.Set(Runtime, null); }

    protected override void OnStart()
    {
        bestAtStart = GameControl.control?.highscore ?? 0f;
        currencyAtStart = GameControl.control?.currency ?? 0f;
    }

    public int KillsOf(string kind)
    {
        for (var i = 0; i < Slots; i++) if (kindNames[i] == kind) return kindKills[i];
        return 0;
    }

    public float DamageBy(string gun)
    {
        for (var i = 0; i < Slots; i++) if (gunNames[i] == gun) return gunDamage[i];
        return 0f;
    }

    /// <summary>What dealt the most damage this run, or "" before any.</summary>
    public string TopGun
    {
        get
        {
            var best = -1;
            for (var i = 0; i < Slots; i++)
                if (gunNames[i] != null && (best < 0 || gunDamage[i] > gunDamage[best])) best = i;
            return best < 0 ? "" : gunNames[best]!;
        }
    }

    /// <summary>Damage dealt to a zombie, counted to what dealt it.</summary>
    public void Hit(float dealt, string? by)
    {
        if (dealt <= 0f) return;
        var i = SlotOf(gunNames, by ?? UnknownName);
        if (i >= 0) gunDamage[i] += dealt;
    }

    public void Killed(Enemy e)
    {
        var i = SlotOf(kindNames, e.Object.Name);
        if (i >= 0) kindKills[i]++;
    }

    /// <summary>The player lost health to <paramref name="by"/>; the last such before the fall is what killed them.</summary>
    public void Hurt(string by)
    {
        if (Player1 is { IsDead: true }) return;
        KilledBy = by;
    }

    static int SlotOf(string?[] names, string name)
    {
        for (var i = 0; i < Slots; i++)
        {
            if (names[i] == null) { names[i] = name; return i; }
            if (names[i] == name) return i;
        }
        return -1;
    }

    protected override void OnStep()
    {
        if (Player1 == null) return;
        if (!Player1.IsDead && (ZM == null || !ZM.GameOver)) TimeSurvived += Time.Step;
    }

    protected override void OnFrame()
    {
        if (Lines == null || Player1?.DeathScreen == null) return;
        if (!Player1.DeathScreen.Object.VisibleInTree) { written = false; return; }
        // The currency arrives when the run ends, a moment after the screen opens: written until then.
        if (written && (ZM == null || ZM.GameOver)) return;
        Lines.Text = Describe();
        written = ZM == null || ZM.GameOver;
    }

    /// <summary>The recap as the death screen shows it.</summary>
    public string Describe()
    {
        var score = NumberText.Round(ZM?.TotalScore ?? 0f);
        var best = GameControl.control?.highscore ?? 0f;
        var isNew = score > bestAtStart && score > 0f;
        var earned = (GameControl.control?.currency ?? 0f) - currencyAtStart;
        var t = (int)TimeSurvived;
        var sb = new System.Text.StringBuilder();
        sb.Append("Score ").Append(NumberText.General(score));
        sb.Append("   Best ").Append(NumberText.General(MathF.Max(best, score)));
        if (isNew) sb.Append("  NEW BEST!");
        sb.Append("   Wave ").Append(ZM?.wave ?? 0);
        sb.Append("   Time ").Append(t / 60).Append(':').Append((t % 60).ToString("00"));
        sb.Append('\n');
        sb.Append("Kills:");
        var any = false;
        for (var i = 0; i < Slots; i++)
        {
            if (kindNames[i] == null || kindKills[i] == 0) continue;
            sb.Append(any ? ",  " : "  ").Append(KindLabel(kindNames[i]!)).Append(' ').Append(kindKills[i]);
            any = true;
        }
        if (!any) sb.Append("  none");
        sb.Append('\n');
        var top = TopGun;
        sb.Append("Most damage: ").Append(top == "" ? "none" : top);
        sb.Append("   Killed by: ").Append(KilledBy == "" ? "nothing yet" : KilledBy.StartsWith("the ", StringComparison.Ordinal) || KilledBy.StartsWith("a ", StringComparison.Ordinal) ? KilledBy : "a " + KilledBy);
        sb.Append("   Currency +").Append(NumberText.General(NumberText.Round(MathF.Max(0f, earned))));
        return sb.ToString();
    }

    /// <summary>Zombie templates are named by kind; the basic ones just "Zombie".</summary>
    static string KindLabel(string name) => name == "Zombie" ? "Zombies" : name;
}
