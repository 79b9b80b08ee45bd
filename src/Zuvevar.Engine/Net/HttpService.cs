using System.Collections.Concurrent;

namespace Zuvevar.Engine;

/// <summary>
/// A web GET a routine can wait on. The request runs off the main thread; its answer (text or
/// error) is handed over at the start of a frame, on the main thread.
/// </summary>
public sealed class HttpWait : Wait
{
    internal HttpWait(string url) => Url = url;

    public string Url { get; }
    public bool IsDone { get; internal set; }
    /// <summary>The answer body when the request succeeded, else "".</summary>
    public string Text { get; internal set; } = "";
    /// <summary>Empty on success; otherwise what went wrong (status, time-out, network).</summary>
    public string Error { get; internal set; } = "";
    public bool Succeeded => IsDone && Error.Length == 0;
    public int Status { get; internal set; }

    internal override bool KeepWaiting(Runtime runtime) => !IsDone;
}

public sealed class HttpService : IDisposable
{
    // One client for the whole process: sockets are pooled and reused.
    static readonly HttpClient client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    readonly Runtime runtime;
    readonly ConcurrentQueue<(HttpWait wait, string text, string error, int status)> finished = new();
    readonly CancellationTokenSource shutdown = new();
    int inFlight;

    internal HttpService(Runtime runtime, TimeSpan timeout)
    {
        this.runtime = runtime;
        Timeout = timeout;
    }

    public TimeSpan Timeout { get; set; }
    public int InFlight => Volatile.Read(ref inFlight);

    /// <summary>Starts a GET; yield the result from a routine to wait for it without blocking frames.</summary>
    public HttpWait Get(string url)
    {
        var wait = new HttpWait(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            wait.Error = "not a web address";
            wait.IsDone = true;
            return wait;
        }
        Interlocked.Increment(ref inFlight);
        _ = Run(wait, uri);
        return wait;
    }

    async Task Run(HttpWait wait, Uri uri)
    {
        string text = "", error = "";
        var status = 0;
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(shutdown.Token);
        cts.CancelAfter(Timeout);
        try
        {
            using var response = await client.GetAsync(uri, cts.Token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            var body = await response.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
            if (response.IsSuccessStatusCode) text = body;
            else error = $"HTTP {status} {response.ReasonPhrase}";
        }
        catch (OperationCanceledException) when (!shutdown.IsCancellationRequested)
        {
            error = $"timed out after {Timeout.TotalSeconds:0.#} s";
        }
        catch (OperationCanceledException)
        {
            error = "cancelled";
        }
        catch (HttpRequestException e)
        {
            error = e.Message;
        }
        finished.Enqueue((wait, text, error, status));
        Interlocked.Decrement(ref inFlight);
    }

    internal void DeliverFinished()
    {
        while (finished.TryDequeue(out var f))
        {
            f.wait.Text = f.text;
            f.wait.Error = f.error;
            f.wait.Status = f.status;
            f.wait.IsDone = true;
        }
    }

    public void Dispose() => shutdown.Cancel();
}
