using System.Collections.Concurrent;

namespace Zuvevar.Engine;

/// <summary>
/// A web GET a routine can wait on. The request runs off the main thread; its answer (text or
/// error) is handed over at the start of a frame, on the main thread.
/// </summary>
public sealed class HttpWait : Wait
{
    internal HttpWait(string url) => Url = url;

    internal CancellationTokenSource? cancel;

    public string Url { get; }
    public bool IsDone { get; internal set; }
    /// <summary>The answer body when the request succeeded, else "".</summary>
    public string Text { get; internal set; } = "";
    /// <summary>Empty on success; otherwise what went wrong (status, time-out, network).</summary>
    public string Error { get; internal set; } = "";
    public bool Succeeded => IsDone && Error.Length == 0;
    public int Status { get; internal set; }

    internal override bool KeepWaiting(Runtime runtime) => !IsDone;

    /// <summary>Gives the request up: the transfer stops and the wait ends with the error "cancelled".</summary>
    public void Cancel()
    {
        try { cancel?.Cancel(); }
        catch (ObjectDisposedException) { } // already finished
    }

    internal override void Abandon() => Cancel();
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
    /// <summary>Longer answers are refused with an error rather than read into memory.</summary>
    public int MaxAnswerBytes { get; set; } = 256 * 1024;
    public int InFlight => Volatile.Read(ref inFlight);

    /// <summary>Set, every request ends at once with the error "offline" and nothing is sent.</summary>
    public bool Offline { get; set; }

    /// <summary>Starts a GET; yield the result from a routine to wait for it without blocking frames.</summary>
    public HttpWait Get(string url) => Send(url, null);

    /// <summary>Starts a POST of a binary body; waited on like a GET.</summary>
    public HttpWait Post(string url, byte[] body) => Send(url, body ?? []);

    HttpWait Send(string url, byte[]? body)
    {
        var wait = new HttpWait(url);
        if (Offline)
        {
            wait.Error = "offline";
            wait.IsDone = true;
            return wait;
        }
        // The path goes out exactly as written: no dot segments folded away, no escapes undone.
        if (!Uri.TryCreate(url, new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true }, out var uri)
            || !uri.IsAbsoluteUri || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            wait.Error = "not a web address";
            wait.IsDone = true;
            return wait;
        }
        Interlocked.Increment(ref inFlight);
        _ = Run(wait, uri, body);
        return wait;
    }

    async Task Run(HttpWait wait, Uri uri, byte[]? upload)
    {
        string text = "", error = "";
        var status = 0;
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(shutdown.Token);
        using var timer = new CancellationTokenSource(Timeout);
        using var link = timer.Token.Register(cts.Cancel);
        wait.cancel = cts;
        var limit = MaxAnswerBytes;
        try
        {
            using var request = new HttpRequestMessage(upload == null ? HttpMethod.Get : HttpMethod.Post, uri);
            if (upload != null) request.Content = new ByteArrayContent(upload);
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            var body = await ReadLimited(response.Content, limit, cts.Token).ConfigureAwait(false);
            if (body == null) error = $"answer longer than {limit} bytes";
            else if (response.IsSuccessStatusCode) text = body;
            else error = $"HTTP {status} {response.ReasonPhrase}";
        }
        catch (OperationCanceledException) when (timer.IsCancellationRequested)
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
        catch (IOException e)
        {
            error = e.Message;
        }
        // A connection broken while it opens can surface as the bare socket error; left uncaught,
        // the wait would never end.
        catch (System.Net.Sockets.SocketException e)
        {
            error = e.Message;
        }
        catch (System.Text.DecoderFallbackException)
        {
            error = "the answer is not text";
        }
        wait.cancel = null;
        finished.Enqueue((wait, text, error, status));
        Interlocked.Decrement(ref inFlight);
    }

    /// <summary>The body as text, or null when it is longer than the limit (read no further than that).</summary>
    static async Task<string?> ReadLimited(HttpContent content, int limit, CancellationToken ct)
    {
        if (content.Headers.ContentLength > limit) return null;
        using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > limit) return null;
            buffer.Write(chunk, 0, n);
        }
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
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
