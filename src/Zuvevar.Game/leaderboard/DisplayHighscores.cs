using System.Collections;
using System.Globalization;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>The top list as text rows, refreshed every 30 seconds.</summary>
public sealed class DisplayHighscores : Behaviour
{
    /// <summary>One text per row, top first.</summary>
    public UiText[] highscoreFields = [];
    public Highscores? highscoresManager;
    /// <summary>Seconds between downloads.</summary>
    public float RefreshInterval = 30f;

    Routine? loop;

    protected override void OnStart()
    {
        ShowFetching();
        highscoresManager = Object.Get<Highscores>();
        loop = StartRoutine(RefreshHighscores());
    }

    /// <summary>Back to "Fetching..." and a fresh refresh loop in place of the running one.</summary>
    public void RefreshScores()
    {
        ShowFetching();
        StopRoutine(loop);
        loop = StartRoutine(RefreshHighscores());
    }

    void ShowFetching()
    {
        for (var i = 0; i < highscoreFields.Length; i++)
            highscoreFields[i].Text = (i + 1).ToString(CultureInfo.InvariantCulture) + ". Fetching...";
    }

    IEnumerator RefreshHighscores()
    {
        while (true)
        {
            highscoresManager?.DownloadHighscores();
            yield return new WaitRealSeconds(RefreshInterval);
        }
    }

    public void OnHighscoresDownloaded(Highscore[] highscoreList)
    {
        for (var i = 0; i < highscoreFields.Length; i++)
        {
            var text = (i + 1).ToString(CultureInfo.InvariantCulture) + ". ";
            if (i < highscoreList.Length)
                text += highscoreList[i].username + " - " + highscoreList[i].score.ToString(CultureInfo.InvariantCulture);
            highscoreFields[i].Text = text;
        }
    }
}
