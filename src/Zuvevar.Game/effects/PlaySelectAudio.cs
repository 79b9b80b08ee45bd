using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>One source every button of a screen plays its press sound on.</summary>
public sealed class PlaySelectAudio : Behaviour
{
    public AudioSource? MainAS;

    public void PlaySelectedSoundEffect(SoundClip? SelectedSound) => MainAS?.PlayOnce(SelectedSound, 1f);
}
