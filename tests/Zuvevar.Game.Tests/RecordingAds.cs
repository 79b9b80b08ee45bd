using Zuvevar.Engine;

namespace Zuvevar.Game.Tests;

/// <summary>An advert service whose videos end when the test says: it keeps every result callback.</summary>
public sealed class RecordingAds : IAdService
{
    public bool Ready = true;
    public int PlainShown;
    public readonly List<Action<AdResult>> Pending = new();

    public void Initialize(string gameId, bool testMode) { }
    public bool IsReady(string? placement = null) => Ready;
    public void Show() => PlainShown++;
    public void Show(string placement, Action<AdResult> onResult) => Pending.Add(onResult);

    /// <summary>Ends the latest video with a result.</summary>
    public void End(AdResult result) => Pending[^1](result);
}
