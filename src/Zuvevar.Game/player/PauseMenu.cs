using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The pause screen: stops time and the game's sound sources, and restarts play either at once
/// or through the player's input gate, so play resumes only when a stick is touched. It holds
/// time while it is up, so nothing that closes over it (an advert, the gate) can restart the game.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    /// <summary>The pause screen is up.</summary>
    public bool GameIsPaused;
    public SceneObject? pauseMenuUI;
    /// <summary>The sound sources paused with the game.</summary>
    public AudioSource?[] SoundGenerators = [];
    public Player? Player1;

    /// <summary>From a button: the pause button while playing, the resume buttons while paused.</summary>
    public void PauseOrPlay(bool ResumeGame)
    {
        if (!GameIsPaused)
        {
            Pause();
            return;
        }
        if (ResumeGame && Player1 != null)
        {
            // The gate takes hold of time before the pause lets go; a stick opens it, and the move
            // stick also brings the sounds back.
            Player1.CloseInputGate();
            Player1.RequireMovementFromResume = true;
        }
        // Without a player there is no gate, so play resumes at once rather than never. Time runs
        // only if nobody else holds it (an advert still up keeps it still). Either way the sound
        // sources stay paused until ResumeSounds.
        Time.Release(this);
        Resume();
    }

    /// <summary>Refused while the character is down or dead: the revive offer and the death screen stay in charge.</summary>
    public void Pause()
    {
        if (Player1 != null && Player1.IsDead) return;
        if (pauseMenuUI != null) pauseMenuUI.Visible = true;
        Time.Hold(this);
        GameIsPaused = true;
        for (var i = 0; i < SoundGenerators.Length; i++) SoundGenerators[i]?.Pause();
    }

    /// <summary>Closes the pause screen; changes neither time nor sound.</summary>
    public void Resume()
    {
        if (pauseMenuUI != null) pauseMenuUI.Visible = false;
        GameIsPaused = false;
    }

    /// <summary>Resumes the sound sources a pause left paused; also called by the input gate.</summary>
    public void ResumeSounds()
    {
        for (var i = 0; i < SoundGenerators.Length; i++) SoundGenerators[i]?.Resume();
    }
}
