using System.Collections;
using System.Globalization;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// After a score is on the board, the replay of the run that made it is sent to the board's replay
/// request, which plays it again and marks the entry verified when it scores the same. Only a run
/// played on a ticket from the board can be verified; one played without goes unsent. The board may
/// answer before its check is done ("checking" and the check's id): the check goes on there and its
/// result is kept whoever asks, and the game asks a while for its log.
/// </summary>
public static class ReplayUpload
{
    /// <summary>How often and how many times the game asks after a check still under way.</summary>
    public const float StatusEvery = 3f;
    public const int StatusTries = 40;

    /// <summary>The request that sends a replay, in one place for whatever carries one to the board:
    /// a POST to this address with the replay file as its body.</summary>
    public static string Url(string webURL, string privateCode, string username) =>
        webURL + "lb/" + privateCode + "/replay/" + FormEscape.Escape(username);

    /// <summary>Where a check the board answered "checking" tells its result.</summary>
    public static string StatusUrl(string webURL, string privateCode, string checkId) =>
        webURL + "lb/" + privateCode + "/replay-status/" + FormEscape.Escape(checkId);

    /// <summary>The check's id in a "checking" answer, or null when the answer is not one.</summary>
    public static string? CheckingId(string answer) =>
        answer.StartsWith("checking ", StringComparison.Ordinal) ? answer["checking ".Length..].Trim() : null;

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
            if (run.Header.Ticket.Length == 0)
            {
                rt.Log.Info("Replay not sent: the run was played without a ticket from the board, so its score stays unverified");
                yield break;
            }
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
        var w = rt.Http.Post(Url(client.webURL, client.privateCode, username), bytes);
        yield return w;
        if (!w.Succeeded)
        {
            rt.Log.Warn("Replay not verified: " + (w.Error.Length > 0 ? w.Error : w.Status.ToString(CultureInfo.InvariantCulture)));
            // Not lost when the board could not take it now: it waits in the outbox for the board.
            if (BoardOutbox.WorthKeeping(w)) BoardOutbox.Keep(rt, BoardOutbox.Replay, "POST", BoardOutbox.ReplayPath(username), bytes);
            yield break;
        }
        if (CheckingId(w.Text) is not { } id)
        {
            rt.Log.Info("Replay checked: " + w.Text);
            yield break;
        }
        for (var i = 0; i < StatusTries; i++)
        {
            yield return new WaitRealSeconds(StatusEvery);
            var s = rt.Http.Get(StatusUrl(client.webURL, client.privateCode, id));
            yield return s;
            if (!s.Succeeded || s.Text == "checking") continue;
            if (s.Text.StartsWith("OK", StringComparison.Ordinal)) rt.Log.Info("Replay checked: " + s.Text);
            else rt.Log.Warn("Replay not verified: " + s.Text);
            yield break;
        }
    }
}
