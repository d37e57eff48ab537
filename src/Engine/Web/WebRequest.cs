using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine;

public enum WebResult { InProgress, Success, ConnectionError, ProtocolError, DataProcessingError }

/// <summary>
/// A GET of an http(s) address, a <c>file://</c> address or a plain path. Completion is raised on the main
/// thread. A refused connection, a passed time limit, an HTTP status of 400 or above and a missing file
/// are failures with a readable error text. A redirect that does not end in an answer (a loop, or one
/// without a target) is a failure too; so is a body over <see cref="MaxBytes"/>, and a local path that
/// names anything but a regular file (a pipe or a device would never end).
/// </summary>
public sealed class WebRequest : IDisposable
{
    static readonly HttpClient http = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.All, PooledConnectionLifetime = TimeSpan.FromMinutes(2), MaxAutomaticRedirections = 10 })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    readonly CancellationTokenSource cancel = new();
    byte[]? body;
    string? text;
    bool disposed;

    WebRequest(string url) => Url = url;

    public static WebRequest Get(string url) => new(url ?? throw new ArgumentNullException(nameof(url)));

    public string Url { get; }

    /// <summary>Time limit in seconds; 0 means none.</summary>
    public int Timeout { get; set; }

    /// <summary>The largest body accepted, in bytes; 0 means no limit. A larger body fails the request.</summary>
    public long MaxBytes { get; set; }

    public WebRequestOperation? Operation { get; private set; }
    public bool IsDone => Operation?.IsDone ?? false;
    public WebResult Result { get; private set; } = WebResult.InProgress;
    public bool IsSuccess => Result == WebResult.Success;
    public string? Error { get; private set; }
    /// <summary>HTTP status; 200 for a file that was read; 0 when nothing answered.</summary>
    public long ResponseCode { get; private set; }
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = new Dictionary<string, string>();

    long received, expected = -1;

    /// <summary>Body bytes received so far; grows while the answer comes in (readable on the main thread at any time).</summary>
    public long DownloadedBytes => Interlocked.Read(ref received);

    /// <summary>The body's length as the answer announced it, or -1 while unknown or when it gave none.</summary>
    public long ExpectedBytes => Interlocked.Read(ref expected);

    /// <summary>Share of the body received, 0 to 1; -1 while the length is unknown. 1 once the request has succeeded.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsSuccess) return 1f;
            var total = ExpectedBytes;
            return total > 0 ? Math.Min(1f, (float)((double)DownloadedBytes / total)) : total == 0 ? 1f : -1f;
        }
    }

    public string? GetResponseHeader(string name) =>
        ResponseHeaders.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    /// <summary>The body as raw bytes (empty when nothing came).</summary>
    public byte[] Bytes { get { ThrowIfReleased(); return body ?? []; } }

    /// <summary>The body decoded as UTF-8, without a byte-order mark.</summary>
    public string Text
    {
        get
        {
            ThrowIfReleased();
            if (text is null)
            {
                var b = body ?? [];
                var start = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
                text = Encoding.UTF8.GetString(b, start, b.Length - start);
            }
            return text;
        }
    }

    /// <summary>Starts the request; the operation completes on the main thread.</summary>
    public WebRequestOperation Send()
    {
        ThrowIfReleased();
        if (Operation is not null) throw new InvalidOperationException("A request can be sent once.");
        Operation = new WebRequestOperation(this);
        var op = Operation;
        _ = Task.Run(async () =>
        {
            var outcome = await Fetch().ConfigureAwait(false);
            MainThread.Post(() => Finish(op, outcome));
        });
        return op;
    }

    readonly record struct Outcome(WebResult Result, string? Error, long Code, byte[]? Body, Dictionary<string, string> Headers);

    async Task<Outcome> Fetch()
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel.Token);
        if (Timeout > 0) limit.CancelAfter(TimeSpan.FromSeconds(Timeout));
        try
        {
            if (IsHttp(Url))
            {
                using var resp = await http.GetAsync(Url, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
                foreach (var h in resp.Headers) headers[h.Key] = string.Join(", ", h.Value);
                foreach (var h in resp.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
                var code = (int)resp.StatusCode;
                // The client follows redirects itself; one that still stands at the end was a loop or had no target.
                if (code is >= 300 and < 400)
                    return new(WebResult.ProtocolError, $"Redirect without an answer: HTTP/{resp.Version} {code} {resp.ReasonPhrase}", code, null, headers);
                if (MaxBytes > 0 && resp.Content.Headers.ContentLength > MaxBytes)
                    return TooLarge(code, headers);
                var announced = resp.Content.Headers.ContentLength;
                if (announced is >= 0) Interlocked.Exchange(ref expected, announced.Value);
                await using var stream = await resp.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
                var bytes = await ReadCapped(stream, announced, limit.Token).ConfigureAwait(false);
                if (bytes is null) return TooLarge(code, headers);
                if (code >= 400)
                    return new(WebResult.ProtocolError, $"HTTP/{resp.Version} {code} {resp.ReasonPhrase}", code, bytes, headers);
                return new(WebResult.Success, null, code, bytes, headers);
            }
            var path = LocalPath(Url);
            if (Directory.Exists(path)) return new(WebResult.ConnectionError, $"Cannot read a folder as a file: {path}", 0, null, headers);
            if (!File.Exists(path)) return new(WebResult.ConnectionError, $"Cannot find file: {path}", 404, null, headers);
            if (!RegularFile.Is(path)) return new(WebResult.DataProcessingError, $"Not a regular file: {path}", 0, null, headers);
            byte[]? data;
            using (var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan))
            {
                if (MaxBytes > 0 && file.Length > MaxBytes) return TooLarge(200, headers);
                Interlocked.Exchange(ref expected, file.Length);
                data = await ReadCapped(file, file.Length, limit.Token).ConfigureAwait(false);
            }
            if (data is null) return TooLarge(200, headers);
            headers["Content-Length"] = data.Length.ToString();
            return new(WebResult.Success, null, 200, data, headers);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return new(WebResult.ConnectionError, "Request timeout", 0, null, headers);
        }
        catch (OperationCanceledException)
        {
            return new(WebResult.ConnectionError, "Request aborted", 0, null, headers);
        }
        catch (HttpRequestException e) when (e.InnerException is SocketException se)
        {
            var msg = se.SocketErrorCode switch
            {
                SocketError.ConnectionRefused => "Cannot connect to destination host",
                SocketError.HostNotFound or SocketError.TryAgain or SocketError.NoData => "Cannot resolve destination host",
                _ => $"Cannot connect to destination host ({se.SocketErrorCode})",
            };
            return new(WebResult.ConnectionError, msg, 0, null, headers);
        }
        catch (HttpRequestException e)
        {
            return new(WebResult.ConnectionError, $"Connection error: {e.Message}", 0, null, headers);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or UriFormatException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            return new(WebResult.DataProcessingError, $"Cannot read {Url}: {e.Message}", 0, null, headers);
        }
    }

    Outcome TooLarge(long code, Dictionary<string, string> headers) =>
        new(WebResult.DataProcessingError, $"The answer is larger than {MaxBytes} bytes", code, null, headers);

    // The whole body, read in pieces and counted so the main thread can show the download while it runs;
    // null as soon as it passes MaxBytes: a body that never ends must not fill memory.
    async Task<byte[]?> ReadCapped(Stream source, long? announced, CancellationToken token)
    {
        // The announced length only sizes the first buffer, within reason: it is the sender's word, not a promise.
        long first = Math.Min(announced ?? 0, 16 << 20);
        if (MaxBytes > 0) first = Math.Min(first, MaxBytes);
        using var buffer = new MemoryStream((int)Math.Max(first, 0));
        var chunk = new byte[81920];
        while (true)
        {
            var n = await source.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0) return buffer.Length == buffer.Capacity ? buffer.GetBuffer() : buffer.ToArray();
            if (MaxBytes > 0 && buffer.Length + n > MaxBytes) return null;
            buffer.Write(chunk, 0, n);
            Interlocked.Add(ref received, n);
        }
    }

    void Finish(WebRequestOperation op, Outcome o)
    {
        if (!disposed)
        {
            Result = o.Result;
            Error = o.Error;
            ResponseCode = o.Code;
            body = o.Body;
            ResponseHeaders = o.Headers;
        }
        op.Complete();
    }

    static bool IsHttp(string url) =>
        url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    /// <summary>The file-system path of a <c>file://</c> address or a plain path.</summary>
    public static string LocalPath(string url)
    {
        if (!url.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) return url;
        var rest = url[7..];
        // file:///C:/x on Windows
        if (rest.Length > 2 && rest[0] == '/' && rest[2] == ':') rest = rest[1..];
        return rest;
    }

    void ThrowIfReleased() { if (disposed) throw new ObjectDisposedException(nameof(WebRequest), "The web request has been released."); }

    /// <summary>Releases the request: an answer still in flight is dropped and the body freed.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        cancel.Cancel();
        body = null;
        text = null;
    }
}

/// <summary>The operation of a web request in flight.</summary>
public sealed class WebRequestOperation : EngineOperation
{
    internal WebRequestOperation(WebRequest r) => Request = r;
    public WebRequest Request { get; }
}
