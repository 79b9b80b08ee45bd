using System.Runtime.InteropServices;

namespace Zuvevar.Desktop;

/// <summary>
/// Turns a terminate or interrupt signal (a logout, `kill`, Ctrl+C in a terminal) into an orderly
/// close: the frame loop ends as if the window were closed, so settings are flushed and the
/// replay being recorded is finished instead of the process dying mid-write.
/// </summary>
internal static class StopSignals
{
    static volatile bool requested;

    /// <summary>True once a stop signal arrived; the frame loop reads it each frame.</summary>
    public static bool Requested => requested;

    /// <summary>Listens until disposed. A second signal while the first is being honoured ends the process as usual.</summary>
    public static IDisposable Listen()
    {
        var registrations = new List<PosixSignalRegistration>();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    if (requested) return; // already closing: let this one end the process
                    requested = true;
                    context.Cancel = true;
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // No such signal here: closing the window still ends the game cleanly.
            }
        }
        return new Registrations(registrations);
    }

    sealed class Registrations(List<PosixSignalRegistration> all) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in all) r.Dispose();
        }
    }
}
