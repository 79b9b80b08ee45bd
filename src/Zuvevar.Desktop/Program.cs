namespace Zuvevar.Desktop;

internal static class Program
{
    public const int ExitOk = 0;
    /// <summary>The game ran but logged errors (the smoke run fails on them), or start-up failed.</summary>
    public const int ExitErrors = 1;
    public const int ExitUsage = 2;
    public const int ExitNoDisplay = 3;

    static int Main(string[] args)
    {
        // The last chance for an error on any thread to leave its report before the process ends.
        AppDomain.CurrentDomain.UnhandledException += (_, a) =>
        {
            if (a.ExceptionObject is Exception e && CrashReports.Current?.Write(e, $"thread '{Thread.CurrentThread.Name ?? "unnamed"}'") is { } path)
                Console.Error.WriteLine($"Zuvevar: the game stopped on an error; a report is in {path}");
        };
        var parsed = CommandLine.Parse(args);
        if (parsed.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return ExitOk;
        }
        if (parsed.Error != null)
        {
            Console.Error.WriteLine($"Zuvevar: {parsed.Error}");
            Console.Error.WriteLine("Run with --help to see the options.");
            return ExitUsage;
        }
        if (parsed.Options!.VerifyPath is { } replay) return ReplayModes.Verify(replay, Console.Out, Console.Error);
        // A replay that cannot be watched is told before any window opens.
        if (parsed.Options.ReplayPath is { } watch && ReplayModes.Problem(watch) is { } problem)
        {
            Console.Error.WriteLine($"Zuvevar: {problem}");
            return ExitErrors;
        }
        CodeWarmup.Start(typeof(Engine.Runtime).Assembly, typeof(Game.GameScene).Assembly, typeof(nkast.Aether.Physics2D.Dynamics.World).Assembly);
        return new DesktopHost(parsed.Options!).Run();
    }
}
