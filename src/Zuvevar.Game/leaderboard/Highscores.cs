using System.Collections;
using System.Globalization;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>One leaderboard entry.</summary>
public struct Highscore
{
    public string username;
    public int score;

    public Highscore(string _username, int _score)
    {
        username = _username;
        score = _score;
    }
}

/// <summary>
/// The leaderboard client: posts a name with a score, downloads the top 50, and tells the name
/// entry whether a name is on the board. Every request is a routine of this object, so it ends
/// (and its request is let go) when the object is hidden or removed.
/// </summary>
public sealed class Highscores : Behaviour
{
    // ---- settings of the service ----
    public string webURL = "";
    public string privateCode = "";
    public string publicCode = "";

    // ---- scene references and the last answers ----
    /// <summary>The table on the same object, if any.</summary>
    public DisplayHighscores? highscoreDisplay;
    public Highscore[] highscoresList = [];
    static readonly PerRuntime<Highscores> clients = new();

    /// <summary>The client the static upload uses: the most recently created one of the runtime running on this thread.</summary>
    public static Highscores? instance => clients.Current;
    /// <summary>The name under test.</summary>
    public string checkUrl = "";
    /// <summary>The name entry that receives the name-check answer.</summary>
    public AdminKey? UserCheck;

    Routine? checking;
    // Downloads are numbered so an answer that arrives after a newer one's is not shown over it.
    int downloadsStarted, newestShown;

    protected override void OnCreate()
    {
        webURL = LeaderboardSettings.WebUrl;
        privateCode = LeaderboardSettings.PrivateCode;
        publicCode = LeaderboardSettings.PublicCode;
        highscoreDisplay = Object.Get<DisplayHighscores>();
        clients.Set(Runtime, this);
        BoardOutbox.Install(this);
    }

    protected override void OnRemove()
    {
        if (clients.Of(Runtime) == this) clients.Set(Runtime, null);
    }

    // ---- upload ----
    public static void AddNewHighscore(string username, int score)
    {
        var client = instance;
        if (client == null || !client.GetsCalls)
        {
            // No client in this scene: the score is lost, as with any failed upload.
            client?.Log.Warn("Error uploading: no leaderboard client in this scene");
            return;
        }
        client.StartRoutine(client.UploadNewHighscore(username, score));
    }

    IEnumerator UploadNewHighscore(string username, int score)
    {
        var path = BoardOutbox.ScorePath(username, score);
        if (NameClaim.Waits(Prefs))
        {
            // Nothing goes on the board under a name it has not cleared: the score, and its run, wait.
            Log.Info("Upload waiting until the board clears the name");
            BoardOutbox.Keep(Runtime, BoardOutbox.Score, "GET", path);
            StartRoutine(ReplayUpload.Send(this, username, score, scoreWaits: true));
            yield break;
        }
        var w = Runtime.Http.Get(webURL + "lb/" + privateCode + "/" + path);
        yield return w;
        if (w.Succeeded)
        {
            Log.Info("Upload Successful");
            Runtime.Outbox.Nudge();
            // The run behind the score goes too, for the board to play again and mark verified.
            StartRoutine(ReplayUpload.Send(this, username, score));
            DownloadHighscores();
        }
        else
        {
            Log.Warn("Error uploading: " + w.Error);
            if (!BoardOutbox.WorthKeeping(w)) yield break;
            // Kept for when the board answers again, its run behind it.
            BoardOutbox.Keep(Runtime, BoardOutbox.Score, "GET", path);
            StartRoutine(ReplayUpload.Send(this, username, score, scoreWaits: true));
        }
    }

    // ---- top list ----
    public void DownloadHighscores() => StartRoutine(DownloadHighscoresFromDatabase());

    IEnumerator DownloadHighscoresFromDatabase()
    {
        var mine = ++downloadsStarted;
        var w = Runtime.Http.Get(webURL + "lb/" + publicCode + "/pipe/50");
        yield return w;
        if (!w.Succeeded)
        {
            Log.Warn("Error Downloading: " + w.Error);
            yield break;
        }
        Runtime.Outbox.Nudge(); // the board is back: what waits for it goes now
        if (mine < newestShown) yield break;
        newestShown = mine;
        FormatHighscores(w.Text);
        highscoreDisplay?.OnHighscoresDownloaded(highscoresList);
    }

    /// <summary>Reads name|score lines; a line without a whole-number score is skipped.</summary>
    public void FormatHighscores(string textStream)
    {
        var lines = textStream.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var list = new List<Highscore>(lines.Length);
        foreach (var raw in lines)
        {
            var line = raw.TrimEnd('\r');
            var fields = line.Split('|');
            if (fields.Length < 2 || !int.TryParse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var score))
            {
                if (line.Length > 0) Log.Warn("Skipped a leaderboard line without a score");
                continue;
            }
            var entry = new Highscore(fields[0], score);
            list.Add(entry);
            Log.Info(entry.username + ": " + entry.score.ToString(CultureInfo.InvariantCulture));
        }
        highscoresList = list.ToArray();
    }

    // ---- name check ----
    public void CheckExistPrompt(string enteredName)
    {
        checkUrl = enteredName;
        // Only the newest name matters: an older check still under way is let go.
        StopRoutine(checking);
        checking = StartRoutine(CheckIfExists());
    }

    IEnumerator CheckIfExists()
    {
        var asked = checkUrl;
        var w = Runtime.Http.Get(webURL + "lb/" + privateCode + "/pipe-get/" + FormEscape.Escape(asked));
        yield return w;
        checking = null;
        // An answer speaks only for the name it was asked about.
        if (asked != checkUrl) yield break;
        if (asked.Length == 0)
        {
            UserCheck?.UpdateNameTaken(false, true);
            yield break;
        }
        if (!w.Succeeded)
        {
            Log.Warn("Error Downloading: " + w.Error);
            yield break;
        }
        Runtime.Outbox.Nudge();
        UserCheck?.UpdateNameTaken(w.Text.Length > 0, false);
    }
}
