namespace Zuvevar.Engine;

public enum WindowMode { Windowed, BorderlessFullScreen }

/// <summary>
/// Settings of the window and the display that only the host can carry out. The game writes
/// them at any time; the host reads them between ticks, on its own thread, and applies what
/// changed. The host in turn reports here whether its window has the input focus. The target
/// frame rate stays on <see cref="Time.TargetFrameRate"/> and the volumes on the
/// <see cref="AudioMixer"/>, which the host reads the same way.
/// </summary>
public sealed class HostSettings
{
    public WindowMode WindowMode = WindowMode.Windowed;
    /// <summary>Wait for the display's refresh before showing a frame.</summary>
    public bool VSync = true;
    /// <summary>Whether the window has the input focus; the host keeps this current. True without a window.</summary>
    public bool HasFocus = true;
    /// <summary>Developers' tools are open (set by the host from its own start options, never by a player setting).</summary>
    public bool DeveloperMode;
}
