using Zuvevar.Engine;
using Zuvevar.Game;

namespace Zuvevar.Bench;

/// <summary>
/// How a new player's run goes, headless and faster than real time: the smoke pilot plays ten
/// seeds with the equipment a first start has, and a player who only stands still plays the
/// same seeds. Per seed: the wave reached, the kills in wave 1, and whether the run ended.
/// Targets: in at least 8 of 10 seeds the pilot reaches wave 5 having made at least 15 kills in
/// wave 1; the player standing still dies in wave 1 in every seed.
/// </summary>
public static class BalanceRun
{
    const float Frame = 1f / 60f;
    /// <summary>Game minutes a run may last before it is stopped.</summary>
    const double MaxMinutes = 12;
    const int GoalWave = 5, GoalKills = 15, Seeds = 10;

    public static int Run(BenchOptions o)
    {
        var seeds = o.Quick ? 3 : Seeds;
        Console.WriteLine("seed | pilot: wave reached, wave-1 kills, ended | standing still: died in wave");
        var reached = 0;
        var killsMet = 0;
        var both = 0;
        var stillDied = 0;
        for (var seed = 1; seed <= seeds; seed++)
        {
            var (wave, kills1, died, _) = Play(seed, stand: false);
            var (stillWave, _, stillDead, _) = Play(seed, stand: true);
            if (wave >= GoalWave) reached++;
            if (kills1 >= GoalKills) killsMet++;
            if (wave >= GoalWave && kills1 >= GoalKills) both++;
            if (stillDead && stillWave <= 1) stillDied++;
            Console.WriteLine($"{seed,4} | {wave,3} {kills1,4} {(died ? "died" : "alive"),-5} | {(stillDead ? "died in wave " + stillWave : "alive at wave " + stillWave)}");
            Console.Out.Flush();
        }
        Console.WriteLine($"pilot reached wave {GoalWave} in {reached}/{seeds}; made {GoalKills}+ kills in wave 1 in {killsMet}/{seeds}");
        Console.WriteLine($"both in {both}/{seeds} (target 8/10){Missed(both * 10 >= seeds * 8)}");
        Console.WriteLine($"standing still died in wave 1 in {stillDied}/{seeds}{Missed(stillDied == seeds)}");
        return 0;
    }

    static string Missed(bool met) => met ? "" : "  MISSED";

    /// <summary>One run to its end, to the goal wave's end, or to the time limit.</summary>
    public static (int Wave, int KillsInWave1, bool Died, double Minutes) Play(int seed, bool stand)
    {
        var dir = Directory.CreateTempSubdirectory("zuvevar-balance-").FullName;
        var input = new ScriptedInput { ScreenSize = new System.Numerics.Vector2(1280, 720) };
        var log = new Log { ToConsole = false };
        using var rt = new Runtime(new RuntimeOptions { Seed = seed, Log = log, Input = input, DataDir = dir });
        GameContent.Install(rt);
        rt.Prefs.SetString(PrefKeys.User, "Pilot");
        rt.Scenes.Load(MenuScene.Name);
        var pilot = new SmokePilot { Stage = stand ? "still" : null, GadgetStock = 0 };
        var kills1 = -1;
        var frames = (int)(MaxMinutes * 60 * 60);
        try
        {
            for (var i = 0; i < frames; i++)
            {
                if (stand && rt.Scenes.Current == GameScene.Name) input.PointerLift();
                else pilot.Drive(rt, input);
                rt.Tick(Frame);
                input.EndFrame();
                if (rt.Scenes.Current != GameScene.Name || GameScene.Of(rt) is not { } parts) continue;
                var zm = parts.Director;
                if (kills1 < 0 && zm.wave >= 2) kills1 = (int)parts.Player.KillCount;
                if (zm.GameOver || parts.Player.IsDead) return (zm.wave, kills1 < 0 ? (int)parts.Player.KillCount : kills1, true, rt.Time.Elapsed / 60);
                if (zm.wave > GoalWave) return (zm.wave, kills1, false, rt.Time.Elapsed / 60);
            }
            var last = GameScene.Of(rt);
            return (last?.Director.wave ?? 0, kills1, false, rt.Time.Elapsed / 60);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
