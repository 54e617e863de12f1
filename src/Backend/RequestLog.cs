using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Rollcourse.Backend;

/// <summary>Every request the parties answered: when, method, path with query as sent, and the status (0: no answer).</summary>
public sealed class RequestLogData
{
    /// <summary>Rows kept; older ones go, so a data folder used for months stays small.</summary>
    public const int KeepRows = 20_000;
    const int MaxPathLength = 2048;

    const int TrimEvery = 256;

    readonly BackendDatabase _db;
    readonly int _keep;
    int _added;

    public RequestLogData(BackendDatabase db, int keepRows = KeepRows)
    {
        _db = db;
        _keep = keepRows;
    }

    public void Add(string time, string method, string pathAndQuery, int status)
    {
        if (pathAndQuery.Length > MaxPathLength) pathAndQuery = pathAndQuery[..MaxPathLength];
        using var c = _db.Connect();
        using (var cmd = BackendDatabase.Command(c,
            "INSERT INTO requests (time, method, path, status) VALUES (@time, @method, @path, @status)",
            ("@time", time), ("@method", method), ("@path", pathAndQuery), ("@status", status)))
            cmd.ExecuteNonQuery();
        if (Interlocked.Increment(ref _added) % TrimEvery != 0) return;
        using var trim = BackendDatabase.Command(c,
            "DELETE FROM requests WHERE id <= (SELECT MAX(id) FROM requests) - @keep", ("@keep", _keep));
        trim.ExecuteNonQuery();
    }
}

/// <summary>Writes one request-log row when a request ends, however it ended. Control requests are not logged.</summary>
sealed class RequestLogMiddleware
{
    static readonly object AbortedKey = new();

    readonly RequestDelegate _next;
    readonly RequestLogData _log;
    readonly Action<string>? _report;

    public RequestLogMiddleware(RequestDelegate next, RequestLogData log, Action<string>? report)
    {
        _next = next;
        _log = log;
        _report = report;
    }

    /// <summary>The request got no answer (connection dropped on purpose, or the client left first).</summary>
    public static void MarkAborted(HttpContext ctx) => ctx.Items[AbortedKey] = true;

    public async Task InvokeAsync(HttpContext ctx)
    {
        var path = ctx.Request.Path.Value ?? "/";
        if (ControlRoutes.IsControlPath(path)) { await _next(ctx); return; }
        var time = BackendDatabase.Now();
        var target = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget;
        if (string.IsNullOrEmpty(target)) target = ctx.Request.Path + ctx.Request.QueryString;
        int logged = 0;
        void Write()
        {
            if (Interlocked.Exchange(ref logged, 1) != 0) return;
            int status = ctx.Items.ContainsKey(AbortedKey) ? 0 : ctx.Response.StatusCode;
            try { _log.Add(time, ctx.Request.Method, target, status); }
            catch (Exception ex) { _report?.Invoke($"backend: request log: {ex.Message}"); }
        }
        // Logged before the first byte goes out, so whoever got an answer finds its request in the log.
        ctx.Response.OnStarting(() =>
        {
            Write();
            return Task.CompletedTask;
        });
        try
        {
            await _next(ctx);
        }
        catch (Exception ex) when (!ctx.Response.HasStarted)
        {
            _report?.Invoke($"backend: {ctx.Request.Method} {target}: {ex.GetType().Name}: {ex.Message}");
            ctx.Response.Clear();
            ctx.Response.StatusCode = StatusCodes.Status500InternalServerError;
        }
        finally
        {
            // No answer started (dropped, hung, or an empty answer still to be sent): log now.
            if (!ctx.Response.HasStarted || ctx.Items.ContainsKey(AbortedKey)) Write();
        }
    }
}
