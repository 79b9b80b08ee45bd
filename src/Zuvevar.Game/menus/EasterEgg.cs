using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The egg hidden at the far end of a scrolling panel: scrolled past the threshold it falls, and
/// a moment later it is found for good and the shop's "egg" item is unlocked.
/// </summary>
public sealed class EasterEgg : Behaviour
{
    /// <summary>The scrolling content whose vertical position is watched.</summary>
    public UiRect? content;
    /// <summary>
    /// How far the content must be scrolled for the egg to fall. The panel's content rises as it is
    /// scrolled down the page, so the egg falls once its vertical position passes this.
    /// </summary>
    public float threshold;
    /// <summary>The egg's holder, hidden for good once found.</summary>
    public SceneObject? eggp;
    public SceneObject? egg;
    public Animator? anim;
    /// <summary>Seconds from the start of the fall to the reward.</summary>
    public float delay = 2.5f;
    public bool animplayed;
    public MsgPrompter? prompt;

    // Found for this menu, whatever the key says now: a shop reset clears the key, and the egg must
    // not find itself again (and hide the reset's message) the next frame.
    bool found;

    protected override void OnCreate()
    {
        found = Prefs.GetInt(PrefKeys.Egg) == 1;
        if (found && eggp != null) eggp.Visible = false;
    }

    protected override void OnFrame()
    {
        if (found) return;
        if (Prefs.GetInt(PrefKeys.Egg) == 1)
        {
            found = true;
            return;
        }
        if (content != null && content.AnchoredPosition.Y > threshold && !animplayed)
        {
            anim?.Play("eggfall");
            animplayed = true;
        }
        if (!animplayed) return;
        delay -= Time.Delta;
        if (delay > 0f) return;
        if (egg != null) egg.Visible = false;
        found = true;
        Prefs.SetInt(PrefKeys.Egg, 1);
        prompt?.Prompt("Easter Egg found! Check the shop for rewards.");
    }
}
