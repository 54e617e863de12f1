using System.Net;
using System.Net.Sockets;
using StbImageSharp;

namespace Rollcourse.Platform;

/// <summary>Decoded picture: RGBA, 4 bytes per pixel, rows top to bottom.</summary>
public sealed class ImageData
{
    public int width;
    public int height;
    public byte[] rgba = Array.Empty<byte>();
}

/// <summary>What a transport answers: the status code and the body (an exception means no answer at all).</summary>
public readonly record struct HttpReply(int StatusCode, byte[] Body, string? ReasonPhrase = null);

/// <summary>Carries a GET; tests and the stand-in services answer through one without a network.</summary>
public delegate Task<HttpReply> HttpTransport(string url, CancellationToken cancel);

public enum HttpKind { Text, Bytes, Image }

/// <summary>
/// A GET in flight. Results appear on the main thread at the start of a frame, all at once (isDone, error,
/// the body, then the callback), so game code never sees half a request. A waiting routine can yield it.
/// </summary>
public sealed class HttpRequest : CustomYieldInstruction
{
    readonly List<Action<HttpRequest>> _callbacks = new(1);

    internal HttpRequest(string url, HttpKind kind) { this.url = url; this.kind = kind; }

    public string url { get; }
    public HttpKind kind { get; }
    public bool isDone { get; private set; }
    /// <summary>Null on success; otherwise what went wrong (no host, timeout, "HTTP 404 Not Found", not an image).</summary>
    public string? error { get; private set; }
    public int responseCode { get; private set; }
    public string text { get; private set; } = "";
    public byte[] bytes { get; private set; } = Array.Empty<byte>();
    public ImageData? image { get; private set; }
    public bool isSuccess => isDone && error == null;

    internal CancellationTokenSource? Cancel;
    internal int Generation;
    internal volatile bool Aborted;

    public override bool keepWaiting => !isDone;

    /// <summary>Runs <paramref name="callback"/> on the main thread when the request ends (at once if it already has).</summary>
    public HttpRequest OnComplete(Action<HttpRequest> callback)
    {
        if (isDone) Http.RunCallback(this, callback);
        else _callbacks.Add(callback);
        return this;
    }

    /// <summary>Gives up: the request ends with the error "aborted" (callbacks still run).</summary>
    public void Abort()
    {
        if (isDone) return;
        Aborted = true;
        try { Cancel?.Cancel(); } catch (ObjectDisposedException) { }
    }

    internal void Finish(int code, string? err, string txt, byte[] body, ImageData? img)
    {
        responseCode = code;
        error = err;
        text = txt;
        bytes = body;
        image = img;
        isDone = true;
        Cancel?.Dispose();
        Cancel = null;
        foreach (var cb in _callbacks) Http.RunCallback(this, cb);
        _callbacks.Clear();
    }
}

/// <summary>HTTP GET of text, bytes and images; never blocks the frame.</summary>
public static class Http
{
    static readonly HttpClient Client = CreateClient();
    static int _generation;

    /// <summary>Seconds before a request gives up with a timeout error.</summary>
    public static float timeout { get; set; } = 10f;

    /// <summary>How requests travel; null is the real network.</summary>
    public static HttpTransport? Transport { get; set; }

    static HttpClient CreateClient()
    {
        var c = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            Timeout = System.Threading.Timeout.InfiniteTimeSpan, // per request, so the setting applies at any time
        };
        c.DefaultRequestHeaders.UserAgent.ParseAdd("Rollcourse/1.0");
        return c;
    }

    public static HttpRequest GetText(string url, Action<HttpRequest>? completed = null) => Start(url, HttpKind.Text, completed);
    public static HttpRequest GetBytes(string url, Action<HttpRequest>? completed = null) => Start(url, HttpKind.Bytes, completed);
    public static HttpRequest GetImage(string url, Action<HttpRequest>? completed = null) => Start(url, HttpKind.Image, completed);

    static HttpRequest Start(string url, HttpKind kind, Action<HttpRequest>? completed)
    {
        var req = new HttpRequest(url ?? "", kind) { Generation = _generation };
        if (completed != null) req.OnComplete(completed);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            Publish(req, 0, $"bad address '{url}'", null);
            return req;
        }
        var seconds = timeout > 0 && !float.IsNaN(timeout) ? timeout : 10f;
        req.Cancel = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var transport = Transport ?? NetworkTransport;
        _ = Run(req, transport, req.Cancel.Token);
        return req;
    }

    static async Task Run(HttpRequest req, HttpTransport transport, CancellationToken cancel)
    {
        HttpReply reply;
        try
        {
            reply = await transport(req.url, cancel).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            Publish(req, 0, Describe(ex, req), null);
            return;
        }
        var body = reply.Body ?? Array.Empty<byte>();
        if (reply.StatusCode < 200 || reply.StatusCode > 299)
        {
            var reason = string.IsNullOrEmpty(reply.ReasonPhrase) ? ReasonOf(reply.StatusCode) : reply.ReasonPhrase;
            Publish(req, reply.StatusCode, $"HTTP {reply.StatusCode} {reason}".TrimEnd(), body);
            return;
        }
        ImageData? img = null;
        if (req.kind == HttpKind.Image)
        {
            img = Decode(body);
            if (img == null) { Publish(req, reply.StatusCode, "not an image", body); return; }
        }
        Publish(req, reply.StatusCode, null, body, img);
    }

    static string Describe(Exception ex, HttpRequest req)
    {
        if (ex is OperationCanceledException or TimeoutException)
            return req.Aborted ? "aborted" : "request timed out";
        for (var e = ex; e != null; e = e.InnerException)
            if (e is SocketException se)
                return se.SocketErrorCode == SocketError.HostNotFound || se.SocketErrorCode == SocketError.NoData || se.SocketErrorCode == SocketError.TryAgain
                    ? "cannot resolve host"
                    : $"cannot connect: {se.SocketErrorCode}";
        return string.IsNullOrEmpty(ex.Message) ? ex.GetType().Name : ex.Message;
    }

    static string ReasonOf(int code)
    {
        var s = ((HttpStatusCode)code).ToString();
        return int.TryParse(s, out _) ? "" : System.Text.RegularExpressions.Regex.Replace(s, "(?<=[a-z])(?=[A-Z])", " ");
    }

    static ImageData? Decode(byte[] body)
    {
        if (body.Length == 0) return null;
        try
        {
            var r = ImageResult.FromMemory(body, ColorComponents.RedGreenBlueAlpha);
            return new ImageData { width = r.Width, height = r.Height, rgba = r.Data };
        }
        catch (Exception)
        {
            return null;
        }
    }

    static void Publish(HttpRequest req, int code, string? error, byte[]? body, ImageData? img = null)
    {
        body ??= Array.Empty<byte>();
        string txt = req.kind == HttpKind.Text || error != null ? DecodeText(body) : "";
        Engine.Post(() =>
        {
            if (req.Generation != _generation) return; // started before an engine reset
            req.Finish(code, error, txt, body, img);
        });
    }

    static string DecodeText(byte[] body)
    {
        try { return System.Text.Encoding.UTF8.GetString(body); } catch (Exception) { return ""; }
    }

    internal static void RunCallback(HttpRequest req, Action<HttpRequest> cb)
    {
        try { cb(req); }
        catch (Exception ex) { Log.Error($"http {req.url}: callback: {ex.GetType().Name}: {ex.Message}"); }
    }

    static async Task<HttpReply> NetworkTransport(string url, CancellationToken cancel)
    {
        // The embedded server starts on a background thread with the process; wait until it listens.
        if (RemoteServer.IsOwnAddress(url)) await RemoteServer.Ready.WaitAsync(cancel).ConfigureAwait(false);
        using var resp = await Client.GetAsync(url, HttpCompletionOption.ResponseContentRead, cancel).ConfigureAwait(false);
        var body = await resp.Content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false);
        return new HttpReply((int)resp.StatusCode, body, resp.ReasonPhrase);
    }

    [ResetStatics]
    internal static void Reset()
    {
        _generation++;
        Transport = null;
        timeout = 10f;
    }
}
