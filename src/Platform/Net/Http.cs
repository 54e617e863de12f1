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

/// <summary>
/// What a transport answers: the status code and the body (an exception means no answer at all).
/// <paramref name="HoldSeconds"/> delays the delivery of the answer by that many seconds of the engine's clock
/// (<see cref="double.PositiveInfinity"/>: never delivered, so the time-out ends the request); a server that
/// must not sleep during an exact run sends its delay this way.
/// </summary>
public readonly record struct HttpReply(int StatusCode, byte[] Body, string? ReasonPhrase = null, double HoldSeconds = 0);

/// <summary>Hears how each request ended, in the order they end: its number in the run, status, error and body.</summary>
public interface IHttpTape
{
    void Finished(int ordinal, int code, string? error, byte[] body);
}

/// <summary>Ends requests as a recorded session's did: asked once a frame for each request still open.</summary>
public interface IHttpReplay
{
    /// <summary>True when request <paramref name="ordinal"/> ends in this frame, with what it ended with.</summary>
    bool TryEnd(int ordinal, out int code, out string? error, out byte[] body);
}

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
    /// <summary>Engine clock (<see cref="Engine.ClockSeconds"/>) at the start, and when the time-out ends the request.</summary>
    internal double StartedAt, TimeoutAt;
    /// <summary>An answer that arrived but is held until <see cref="DueAt"/>; hung requests wait for the time-out.</summary>
    internal Answer? Held;
    internal double DueAt;
    internal bool Hung;
    internal Task? Work;
    /// <summary>Which request of the run this is (1 for the first): a replay hands each its recorded ending.</summary>
    internal int Ordinal;
    /// <summary>Played from a replay: no transport, the recorded ending at the recorded frame.</summary>
    internal bool Scripted;

    internal sealed record Answer(int Code, string? Error, string Text, byte[] Body, ImageData? Image);

    public override bool keepWaiting => !isDone;

    /// <summary>Runs <paramref name="callback"/> on the main thread when the request ends (at once if it already has).</summary>
    public HttpRequest OnComplete(Action<HttpRequest> callback)
    {
        if (isDone) Http.RunCallback(this, callback);
        else _callbacks.Add(callback);
        return this;
    }

    /// <summary>Gives up: the request ends at the start of the next frame with the error "aborted" (callbacks still run).</summary>
    public void Abort()
    {
        if (isDone) return;
        Aborted = true;
        try { Cancel?.Cancel(); } catch (ObjectDisposedException) { }
        if (Work != null) Engine.UntrackBackground(Work);
    }

    internal void Finish(int code, string? err, string txt, byte[] body, ImageData? img)
    {
        responseCode = code;
        error = err;
        text = txt;
        bytes = body;
        image = img;
        isDone = true;
        Held = null;
        Http.Recorder?.Finished(Ordinal, code, err, body);
        try { Cancel?.Dispose(); } catch (ObjectDisposedException) { }
        Cancel = null;
        foreach (var cb in _callbacks) Http.RunCallback(this, cb);
        _callbacks.Clear();
    }
}

/// <summary>
/// HTTP GET of text, bytes and images. In the window requests never block the frame; in exact runs
/// (<see cref="Engine.Deterministic"/>) the next frame waits for the answer, so it arrives at a frame that
/// depends only on when it was asked, and time-outs count simulated time.
/// </summary>
public static class Http
{
    static readonly HttpClient Client = CreateClient();
    static int _generation;
    static readonly List<HttpRequest> Pending = new();

    /// <summary>Answers larger than this end the request with an error instead of filling memory.</summary>
    public const int MaxBodyBytes = 1 << 20;

    /// <summary>Request header telling our own server that the client counts simulated time (it then holds delays itself).</summary>
    public const string ClockHeader = "X-Rollcourse-Clock";
    /// <summary>Answer header with the seconds the client holds the answer ("hang": never delivered).</summary>
    public const string HoldHeader = "X-Rollcourse-Hold";

    /// <summary>Seconds before a request gives up with a timeout error.</summary>
    public static float timeout { get; set; } = 10f;

    /// <summary>How requests travel; null is the real network.</summary>
    public static HttpTransport? Transport { get; set; }

    /// <summary>Hears how each request ended (a replay recorder keeps it); null: nobody listens.</summary>
    public static IHttpTape? Recorder { get; set; }

    /// <summary>While set, requests never travel: each ends as and when the replayed session's request did.</summary>
    public static IHttpReplay? Replaying { get; set; }

    static int _ordinal;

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
        var req = new HttpRequest(url ?? "", kind) { Generation = _generation, Ordinal = ++_ordinal };
        if (completed != null) req.OnComplete(completed);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            Publish(req, 0, $"bad address '{url}'", null);
            return req;
        }
        if (Replaying != null)
        {
            req.Scripted = true;
            Pending.Add(req);
            return req;
        }
        var seconds = timeout > 0 && float.IsFinite(timeout) ? timeout : 10f;
        req.StartedAt = Engine.ClockSeconds;
        req.TimeoutAt = req.StartedAt + seconds;
        Pending.Add(req);
        // The time-out itself is counted by Pump on the engine clock; this one only frees the connection
        // of a peer that never answers.
        req.Cancel = new CancellationTokenSource(TimeSpan.FromSeconds(seconds + 1));
        var transport = Transport ?? NetworkTransport;
        var task = Run(req, transport, req.Cancel.Token);
        req.Work = task;
        Engine.TrackBackground(task, seconds + 2, () => req.Hung = true);
        return req;
    }

    /// <summary>Main thread, once per frame after the posted work: ends aborted and timed-out requests and releases held answers.</summary>
    internal static void Pump()
    {
        if (Pending.Count == 0) return;
        double now = Engine.ClockSeconds;
        for (int i = 0; i < Pending.Count; i++)
        {
            var req = Pending[i];
            if (req.isDone || req.Generation != _generation) { Pending.RemoveAt(i--); continue; }
            if (req.Scripted)
            {
                if (Replaying == null || !Replaying.TryEnd(req.Ordinal, out var code, out var err, out var body)) continue;
                ImageData? img = req.kind == HttpKind.Image && err == null ? Decode(body) : null;
                req.Finish(code, err, req.kind == HttpKind.Text || err != null ? DecodeText(body) : "", body, img);
                Pending.RemoveAt(i--);
                continue;
            }
            if (req.Aborted) Conclude(req, new HttpRequest.Answer(0, "aborted", "", Array.Empty<byte>(), null));
            else if (req.Held is { } held && now >= req.DueAt - 1e-9) Conclude(req, held);
            else if (now >= req.TimeoutAt - 1e-9) Conclude(req, new HttpRequest.Answer(0, "request timed out", "", Array.Empty<byte>(), null));
            else continue;
            Pending.RemoveAt(i--);
        }
    }

    static void Conclude(HttpRequest req, HttpRequest.Answer a)
    {
        try { req.Cancel?.Cancel(); } catch (ObjectDisposedException) { }
        req.Finish(a.Code, a.Error, a.Text, a.Body, a.Image);
    }

    /// <summary>Main thread: an answer came in (or the transport failed).</summary>
    static void Arrived(HttpRequest req, HttpRequest.Answer answer, double hold)
    {
        // Late answers (after a time-out, an abort or an engine reset) are dropped.
        if (req.isDone || req.Generation != _generation || req.Hung) return;
        if (req.Aborted) return; // Pump ends it with "aborted"
        if (hold > 0 || double.IsNaN(hold))
        {
            if (double.IsPositiveInfinity(hold) || double.IsNaN(hold)) { req.Hung = true; return; }
            req.Held = answer;
            req.DueAt = Engine.ClockSeconds + hold;
            return;
        }
        req.Finish(answer.Code, answer.Error, answer.Text, answer.Body, answer.Image);
    }

    static async Task Run(HttpRequest req, HttpTransport transport, CancellationToken cancel)
    {
        HttpReply reply;
        try
        {
            reply = await transport(req.url, cancel).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!req.Aborted && cancel.IsCancellationRequested && Engine.Deterministic)
        {
            // Only the safety cancel fires here: the simulated time-out decides, so the request just never answers.
            Publish(req, 0, "request timed out", null, hold: double.PositiveInfinity);
            return;
        }
        catch (Exception ex)
        {
            Publish(req, 0, Describe(ex, req), null);
            return;
        }
        var body = reply.Body ?? Array.Empty<byte>();
        var holdFor = reply.HoldSeconds;
        if (body.Length > MaxBodyBytes) { Publish(req, reply.StatusCode, AnswerTooLarge, null, hold: holdFor); return; }
        if (reply.StatusCode < 200 || reply.StatusCode > 299)
        {
            var reason = string.IsNullOrEmpty(reply.ReasonPhrase) ? ReasonOf(reply.StatusCode) : reply.ReasonPhrase;
            Publish(req, reply.StatusCode, $"HTTP {reply.StatusCode} {reason}".TrimEnd(), body, hold: holdFor);
            return;
        }
        ImageData? img = null;
        if (req.kind == HttpKind.Image)
        {
            img = Decode(body);
            if (img == null) { Publish(req, reply.StatusCode, "not an image", body, hold: holdFor); return; }
        }
        Publish(req, reply.StatusCode, null, body, img, holdFor);
    }

    const string AnswerTooLarge = "answer too large";

    sealed class AnswerTooLargeException : Exception
    {
        public AnswerTooLargeException() : base(AnswerTooLarge) { }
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

    static void Publish(HttpRequest req, int code, string? error, byte[]? body, ImageData? img = null, double hold = 0)
    {
        body ??= Array.Empty<byte>();
        string txt = req.kind == HttpKind.Text || error != null ? DecodeText(body) : "";
        var answer = new HttpRequest.Answer(code, error, txt, body, img);
        Engine.Post(() => Arrived(req, answer, hold));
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
        using var message = new HttpRequestMessage(HttpMethod.Get, url);
        if (Engine.Deterministic) message.Headers.TryAddWithoutValidation(ClockHeader, "simulated");
        using var resp = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        if (resp.Content.Headers.ContentLength > MaxBodyBytes) throw new AnswerTooLargeException();
        var body = await ReadCapped(resp.Content, cancel).ConfigureAwait(false);
        return new HttpReply((int)resp.StatusCode, body, resp.ReasonPhrase, HoldOf(resp));
    }

    static async Task<byte[]> ReadCapped(HttpContent content, CancellationToken cancel)
    {
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16384];
        int n;
        while ((n = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > MaxBodyBytes) throw new AnswerTooLargeException();
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>Reads the hold header: seconds, or "hang"; anything else is no hold.</summary>
    internal static double HoldOf(HttpResponseMessage resp)
    {
        if (!resp.Headers.TryGetValues(HoldHeader, out var values)) return 0;
        var v = values.FirstOrDefault()?.Trim() ?? "";
        if (v.Equals("hang", StringComparison.OrdinalIgnoreCase)) return double.PositiveInfinity;
        return double.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0 && double.IsFinite(s)
            ? Math.Min(s, 3600) : 0;
    }

    [ResetStatics]
    internal static void Reset()
    {
        _generation++;
        _ordinal = 0;
        Recorder = null;
        Replaying = null;
        Pending.Clear();
        Transport = null;
        timeout = 10f;
    }
}
