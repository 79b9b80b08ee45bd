using System.Collections;
using System.Globalization;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// After a score is on the board, the replay of the run that made it is sent to the board's replay
/// request, which plays it again and marks the entry verified when it scores the same.
/// </summary>
public static class ReplayUpload
{
    /// <param name="scoreWaits">The score itself waits in the outbox: the replay goes there too, behind it, unsent.</param>
    public static IEnumerator Send(Highscores client, string username, int score, bool scoreWaits = false)
    {
        var rt = client.Runtime;
        var path = RunStart.Of(rt).LastReplay;
        if (path == null) yield break;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
            // Only the run that made this score, and only a personal best: a lower score is not the
            // name's best on the board, and its replay would be refused anyway.
            var run = ReplayFile.Parse(bytes);
            if (NumberText.RoundToInt(run.Result.Score) != score || !(run.Result.Score > run.Header.Progress[6])) yield break;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ReplayException)
        {
            rt.Log.Warn("Replay not sent: " + e.Message);
            yield break;
        }
        if (scoreWaits)
        {
            BoardOutbox.Keep(rt, BoardOutbox.Replay, "POST", BoardOutbox.ReplayPath(username), bytes);
            yield break;
        }
        var w = rt.Http.Post(client.webURL + "lb/" + client.privateCode + "/replay/" + FormEscape.Escape(username), bytes);
        yield return w;
        if (w.Succeeded) rt.Log.Info("Replay checked: " + w.Text);
        else
        {
            rt.Log.Warn("Replay not verified: " + (w.Error.Length > 0 ? w.Error : w.Status.ToString(CultureInfo.InvariantCulture)));
            // Not lost when the board could not take it now: it waits in the outbox for the board.
            if (BoardOutbox.WorthKeeping(w)) BoardOutbox.Keep(rt, BoardOutbox.Replay, "POST", BoardOutbox.ReplayPath(username), bytes);
        }
    }
}
