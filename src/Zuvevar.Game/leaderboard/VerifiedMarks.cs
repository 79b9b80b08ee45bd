using System.Collections;
using System.Globalization;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// Marks the top list's rows whose score a re-played run has checked: each time the table shows a
/// fresh download, the board's list of verified entries is asked for (a request of the board's
/// beside the rules' own; a board without it marks none) and those rows get "(verified)".
/// </summary>
public sealed class VerifiedMarks : Behaviour
{
    public const string Mark = "   (verified)";

    Highscores? client;
    DisplayHighscores? table;
    Highscore[]? marked;
    Routine? asking;

    protected override void OnStart()
    {
        client = Object.Get<Highscores>();
        table = Object.Get<DisplayHighscores>();
    }

    protected override void OnFrame()
    {
        if (client == null || table == null || ReferenceEquals(client.highscoresList, marked) || client.highscoresList.Length == 0) return;
        marked = client.highscoresList;
        StopRoutine(asking);
        asking = StartRoutine(Ask(marked));
    }

    IEnumerator Ask(Highscore[] shown)
    {
        var w = Runtime.Http.Get(client!.webURL + "lb/" + client.publicCode + "/pipe-verified/50");
        yield return w;
        asking = null;
        if (!w.Succeeded || !ReferenceEquals(shown, client.highscoresList)) yield break;
        var verified = new HashSet<string>(w.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries), StringComparer.Ordinal);
        var rows = table!.highscoreFields;
        for (var i = 0; i < rows.Length && i < shown.Length; i++)
        {
            var line = shown[i].username + "|" + shown[i].score.ToString(CultureInfo.InvariantCulture);
            if (verified.Contains(line) && !rows[i].Text.EndsWith(Mark, StringComparison.Ordinal)) rows[i].Text += Mark;
        }
    }
}
