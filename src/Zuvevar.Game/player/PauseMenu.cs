using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>The pause screen. For now it only offers what the input gate calls; pausing itself comes later.</summary>
public sealed class PauseMenu : Behaviour
{
    /// <summary>Resumes the sound sources a pause left paused (none yet).</summary>
    public void ResumeSounds() { }
}
