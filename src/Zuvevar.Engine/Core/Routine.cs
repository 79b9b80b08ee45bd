using System.Collections;

namespace Zuvevar.Engine;

/// <summary>A wait a routine can yield: it resumes once <see cref="KeepWaiting"/> turns false.</summary>
public abstract class Wait
{
    /// <summary>Called once per frame while the routine waits on this.</summary>
    internal abstract bool KeepWaiting(Runtime runtime);

    /// <summary>Called when the routine waiting on this ends before the wait is over.</summary>
    internal virtual void Abandon() { }
}

/// <summary>Waits a number of scaled seconds (stops while the game is paused).</summary>
public sealed class WaitSeconds : Wait
{
    float left;
    public WaitSeconds(float seconds) => left = seconds;
    internal override bool KeepWaiting(Runtime runtime)
    {
        left -= runtime.Time.Delta;
        return left > 0;
    }
}

/// <summary>Waits a number of real seconds, also while the game is paused.</summary>
public sealed class WaitRealSeconds : Wait
{
    float left;
    public WaitRealSeconds(float seconds) => left = seconds;
    internal override bool KeepWaiting(Runtime runtime)
    {
        left -= runtime.Time.UnscaledDelta;
        return left > 0;
    }
}

/// <summary>
/// An iterator owned by a behaviour, resumed once per frame after the frame calls.
/// It yields null (next frame), a <see cref="Wait"/>, or another IEnumerator (run to its end first).
/// It ends when its owner is hidden, disabled or removed.
/// </summary>
public sealed class Routine
{
    readonly Stack<IEnumerator> stack = new();
    Wait? waiting;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Behaviour Owner { get; }
    public bool IsDone { get; private set; }

    internal void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        stack.Clear();
        // A routine that ends while it waits lets go of what it waited for (a web request is cancelled).
        waiting?.Abandon();
        waiting = null;
        Owner.routines.Remove(this);
    }

    /// <summary>Runs the routine until it waits again or ends.</summary>
    internal void Advance(Runtime runtime)
    {
        if (IsDone) return;
        if (!Owner.GetsCalls) { Finish(); return; }
        if (waiting != null)
        {
            if (waiting.KeepWaiting(runtime)) return;
            waiting = null;
        }
        while (stack.Count > 0 && !IsDone)
        {
            var top = stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                runtime.Log.Error($"routine of {Owner.GetType().Name} on '{Owner.Object.Name}' failed: {e}");
                Finish();
                return;
            }
            if (IsDone) return;
            if (!Owner.GetsCalls) { Finish(); return; }
            if (!more) { stack.Pop(); continue; }
            switch (top.Current)
            {
                case null: return;
                case IEnumerator nested: stack.Push(nested); continue;
                case Wait w:
                    // A wait is checked from the next frame on, so a zero wait still yields one frame.
                    waiting = w;
                    return;
                default: return;
            }
        }
        if (stack.Count == 0) Finish();
    }
}
