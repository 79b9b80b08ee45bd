using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The advert service as a run sees it: every answer it gives (ready or not, how an advert ended)
/// is noted as an event of the frame it came in, and an answer that arrives outside a request is
/// handed to the game at the start of the next frame, so a run played again gets each answer at
/// the same point. Played again, the answers come from the recording, not from any service.
/// </summary>
public sealed class RecordedAds : IAdService
{
    // Event kinds on the tape.
    public const byte ReadyAnswer = 1, ShownAtOnce = 2, ShownLater = 3, ShowingAnswer = 4;

    readonly IAdService? live;
    readonly List<Action<AdResult>?> waiting = new();
    readonly Queue<(int id, AdResult result)> arrived = new();
    readonly List<FrameEvent> events = new();
    // Replayed answers of this frame still to be given.
    readonly Queue<FrameEvent> answers = new();
    bool inShow;
    int showing;

    /// <summary>Records in front of a live service.</summary>
    public RecordedAds(IAdService live) => this.live = live;
    /// <summary>Gives back recorded answers only.</summary>
    public RecordedAds() { }

    /// <summary>The live service recorded (null when played again).</summary>
    public IAdService? Inner => live;

    /// <summary>Played again, an answer was asked for that the recording does not hold: the run went another way.</summary>
    public bool WentAstray { get; private set; }

    /// <summary>This frame's events so far (live), to go on the tape with the frame.</summary>
    public ReadOnlySpan<FrameEvent> Events => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(events);

    /// <summary>Live: hands over answers that arrived since the last frame. Call before each tick.</summary>
    public void BeginFrame()
    {
        events.Clear();
        while (true)
        {
            (int id, AdResult result) next;
            lock (arrived) { if (!arrived.TryDequeue(out next)) break; }
            events.Add(new FrameEvent(ShownLater, next.id << 2 | (int)next.result));
            Deliver(next.id, next.result);
        }
    }

    /// <summary>Played again: this frame's recorded events, before its tick.</summary>
    public void BeginFrame(List<FrameEvent> recorded)
    {
        answers.Clear();
        foreach (var e in recorded)
        {
            if (e.Kind == ShownLater) Deliver(e.Value >> 2, (AdResult)(e.Value & 3));
            else answers.Enqueue(e);
        }
    }

    void Deliver(int id, AdResult result)
    {
        if ((uint)id >= (uint)waiting.Count || waiting[id] is not { } callback) { WentAstray = live == null; return; }
        waiting[id] = null;
        callback(result);
    }

    public void Initialize(string gameId, bool testMode) => live?.Initialize(gameId, testMode);

    public bool IsReady(string? placement = null)
    {
        if (live == null)
        {
            if (answers.TryPeek(out var e) && e.Kind == ReadyAnswer) return answers.Dequeue().Value != 0;
            WentAstray = true;
            return false;
        }
        var ready = live.IsReady(placement);
        events.Add(new FrameEvent(ReadyAnswer, ready ? 1 : 0));
        return ready;
    }

    public bool IsShowing
    {
        get
        {
            if (live == null)
            {
                if (answers.TryPeek(out var e) && e.Kind == ShowingAnswer) return answers.Dequeue().Value != 0;
                WentAstray = true;
                return false;
            }
            var showing = live.IsShowing;
            events.Add(new FrameEvent(ShowingAnswer, showing ? 1 : 0));
            return showing;
        }
    }

    public void Show() => live?.Show();

    public void Show(string placement, Action<AdResult> onResult)
    {
        var id = waiting.Count;
        waiting.Add(onResult);
        if (live == null)
        {
            if (answers.TryPeek(out var e) && e.Kind == ShownAtOnce) Deliver(id, (AdResult)answers.Dequeue().Value);
            return;
        }
        inShow = true;
        showing = id;
        try { live.Show(placement, r => Arrived(id, r)); }
        finally { inShow = false; }
    }

    void Arrived(int id, AdResult result)
    {
        if (inShow && showing == id)
        {
            events.Add(new FrameEvent(ShownAtOnce, (int)result));
            Deliver(id, result);
            return;
        }
        lock (arrived) arrived.Enqueue((id, result));
    }
}
