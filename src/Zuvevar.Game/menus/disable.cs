using Zuvevar.Engine;

namespace Zuvevar.Game;

#pragma warning disable CS8981 // the class keeps the lower-case name the menu knows it by
/// <summary>The leaderboard panel's open and close: closing posts the best score, then refreshes the table.</summary>
public sealed class disable : Behaviour
{
    public DisplayHighscores? dh;

    public void _DisableObject()
    {
        var name = Prefs.GetString(PrefKeys.User);
        // With no name yet there is nothing the board would take.
        if (name.Length > 0 && GameControl.control != null)
            Highscores.AddNewHighscore(name, NumberText.RoundToInt(GameControl.control.highscore));
        dh?.RefreshScores();
        Object.Visible = false;
    }

    public void _EnableObject() => Object.Visible = true;
}
