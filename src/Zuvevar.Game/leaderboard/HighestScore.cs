using System.Collections;
using System.Globalization;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>The single best entry on the board, read once when the scene starts.</summary>
public sealed class HighestScore : Behaviour
{
    /// <summary>The address read; empty means the board's top-score request.</summary>
    public string WebsiteWithTextUrl = "";
    /// <summary>The last answer.</summary>
    public string tempString = "";
    public UiText? name;
    public UiText? displayScore;
    /// <summary>The read-out, hidden when there is nothing to show.</summary>
    public SceneObject? Popup;

    protected override void OnStart()
    {
        if (WebsiteWithTextUrl.Length == 0)
            WebsiteWithTextUrl = LeaderboardSettings.WebUrl + "lb/" + LeaderboardSettings.PrivateCode + "/pipe/1";
        StartRoutine(ReadTopScore());
    }

    IEnumerator ReadTopScore()
    {
        var w = Runtime.Http.Get(WebsiteWithTextUrl);
        yield return w;
        if (!w.Succeeded)
        {
            Log.Warn("Couldn't connect to server.");
            if (Popup != null) Popup.Visible = false;
            yield break;
        }
        tempString = w.Text;
        var fields = tempString.Split('|');
        // An empty board, or an answer without a score, has nothing to show.
        if (fields.Length < 2 || !int.TryParse(fields[1].Split('\n')[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var score))
        {
            if (Popup != null) Popup.Visible = false;
            yield break;
        }
        if (name != null) name.Text = fields[0];
        if (displayScore != null) displayScore.Text = score.ToString(CultureInfo.InvariantCulture);
    }
}
