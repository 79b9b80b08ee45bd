using System.Diagnostics;

namespace Zuvevar.Desktop;

/// <summary>
/// Time since the process started, as the system counts it: from the moment the program was
/// launched, so the runtime's own start-up is in it too. The same figure for every kind of build
/// (a published executable, or the project run through the SDK), which is what start-up is compared by.
/// </summary>
internal static class StartClock
{
    static readonly DateTime Started = ReadStart();

    static DateTime ReadStart()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return self.StartTime.ToUniversalTime();
        }
        // Where the system does not tell, start-up is counted from the first time asked.
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return DateTime.UtcNow;
        }
    }

    /// <summary>Milliseconds since the process started.</summary>
    public static double Ms => (DateTime.UtcNow - Started).TotalMilliseconds;
}
