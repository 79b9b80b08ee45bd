using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// What the leaderboard client leaves in the runtime's outbox when the board does not answer, and
/// what is done with each answer once it does. The requests are the client's own, unchanged: the
/// outbox's address is the board's "lb/" + private code, its paths the rest. A score or a replay
/// made while the player's name waits for the board's word is held until it has it (see <see cref="NameClaim"/>).
/// </summary>
public static class BoardOutbox
{
    public const string Score = "score";
    public const string Replay = "replay";
    public const string NameCheck = "name-check";

    /// <summary>The board this client talks to takes what waits; called as each scene's client is created.</summary>
    public static void Install(Highscores client)
    {
        var rt = client.Runtime;
        rt.Outbox.Address = client.webURL.Length > 0 ? client.webURL + "lb/" + client.privateCode + "/" : "";
        rt.Outbox.OnAnswer(Score, (_, w) =>
        {
            if (!w.Succeeded) return; // refused: the outbox has said so
            rt.Log.Info("Upload Successful");
            Highscores.instance?.DownloadHighscores();
        });
        rt.Outbox.OnAnswer(Replay, (_, w) => { if (w.Succeeded) rt.Log.Info("Replay checked: " + w.Text); });
        rt.Outbox.OnAnswer(NameCheck, (e, w) => NameClaim.CheckAnswered(rt, e, w));
        NameClaim.Settle(rt);
    }

    /// <summary>A request worth trying again later: it failed on the way, or the board could not take it
    /// now. One the board turned down for good would be turned down again.</summary>
    public static bool WorthKeeping(HttpWait w) => !w.Succeeded && !Outbox.RefusedForGood(w);

    /// <summary>Keeps a request for later; held while the name waits for the board.</summary>
    public static void Keep(Runtime rt, string kind, string method, string path, byte[]? body = null)
        => rt.Outbox.Add(kind, method, path, body, NameClaim.Waits(rt.Prefs) ? NameClaim.Hold : "");

    /// <summary>The score upload's path after the board's address.</summary>
    public static string ScorePath(string username, int score)
        => "add/" + FormEscape.Escape(username) + "/" + score.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The replay request's path after the board's address.</summary>
    public static string ReplayPath(string username) => "replay/" + FormEscape.Escape(username);
}
