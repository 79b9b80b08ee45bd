using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// Plays the game for the scripted smoke run: presses Play on the menu through the real pointer
/// path, then looks around the arena. Its summary goes into the run's closing line.
/// </summary>
public sealed class SmokePilot
{
    double started = -1;
    bool pressedPlay;
    int framesInGame;

    public void Drive(Runtime rt, ScriptedInput input)
    {
        if (started < 0) started = rt.Time.UnscaledElapsed;
        var t = rt.Time.UnscaledElapsed - started;

        if (rt.Scenes.Current == MenuScene.Name && !pressedPlay && t > 1.0)
        {
            var play = rt.FindByName("PlayButton")?.Get<UiRect>();
            if (play == null) return;
            var at = rt.Ui.CanvasToScreen(play.CanvasRect.Center);
            if (!input.PointerDown) input.PointerPress(at);
            else { input.PointerLift(); pressedPlay = true; }
            return;
        }

        if (rt.Scenes.Current == GameScene.Name)
        {
            framesInGame++;
            // Walk in a slow square so the camera and ground get exercised.
            var phase = (int)(t / 1.5) % 4;
            input.Release(Key.W); input.Release(Key.A); input.Release(Key.S); input.Release(Key.D);
            input.Press(phase switch { 0 => Key.W, 1 => Key.D, 2 => Key.S, _ => Key.A });
            input.PointerMove(input.ScreenSize / 2 + new Vector2(200, -100));
        }
    }

    public IReadOnlyDictionary<string, object> Summary(Runtime rt) => new Dictionary<string, object>
    {
        ["scene"] = rt.Scenes.Current,
        ["framesInGame"] = framesInGame,
    };
}
