namespace Zuvevar.Engine;

/// <summary>How a rewarded advert ended. The numbers are the service's own.</summary>
public enum AdResult { Failed = 0, Skipped = 1, Finished = 2 }

/// <summary>
/// The advert service: plain adverts on its default placement and rewarded videos on named
/// placements. Results come back through the callback on the main thread.
/// </summary>
public interface IAdService
{
    /// <summary>Starts the service for a game identifier, optionally in test mode.</summary>
    void Initialize(string gameId, bool testMode);

    /// <summary>Is an advert ready for the placement (null: the default placement)?</summary>
    bool IsReady(string? placement = null);

    /// <summary>Shows a plain advert on the default placement; no result is reported.</summary>
    void Show();

    /// <summary>Shows an advert of a named placement and reports how it ended.</summary>
    void Show(string placement, Action<AdResult> onResult);

    /// <summary>An advert covers the screen now; the game's own keys leave it alone meanwhile.</summary>
    bool IsShowing => false;
}

/// <summary>No advert service at all: nothing is ever ready, and a rewarded request fails.</summary>
public sealed class NoAds : IAdService
{
    public void Initialize(string gameId, bool testMode) { }
    public bool IsReady(string? placement = null) => false;
    public void Show() { }
    public void Show(string placement, Action<AdResult> onResult) => onResult(AdResult.Failed);
}
