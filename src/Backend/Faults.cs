using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Rollcourse.Backend;

public enum FaultKind { Status, Delay, Hang, Malformed, Html, Reset, Body }

/// <summary>
/// How one route misbehaves: answer with a status, wait, never answer, send half a body, an HTML error page,
/// drop the connection, or answer with given bytes; for the next <see cref="Times"/> requests, or until cleared.
/// </summary>
public sealed record FaultRule(string Route, FaultKind Kind, int? Status = null, double? Delay = null, byte[]? Body = null, int? Times = null)
{
    public const double MaxDelaySeconds = 3600;
    public const int MaxTimes = 1_000_000;
    public const int MaxBodyBytes = 16 << 20;

    public static string KindName(FaultKind kind) => kind.ToString().ToLowerInvariant();

    public static bool TryParseKind(string name, out FaultKind kind)
    {
        foreach (var k in Enum.GetValues<FaultKind>())
            if (KindName(k) == name) { kind = k; return true; }
        kind = default;
        return false;
    }

    /// <summary>Null when the fault can be stored; otherwise what is wrong with it, in one line.</summary>
    public string? Problem()
    {
        if (RouteProblem(Route) is { } p) return p;
        if (Kind == FaultKind.Status && Status is not (>= 200 and <= 599)) return $"--status expects an HTTP status from 200 to 599, got {Status?.ToString(CultureInfo.InvariantCulture) ?? "none"}";
        if (Kind != FaultKind.Status && Status != null) return "a status belongs to a --status fault only";
        if (Kind == FaultKind.Delay && Delay is null) return "--delay needs a number of seconds";
        if (Kind == FaultKind.Delay && !(double.IsFinite(Delay!.Value) && Delay >= 0 && Delay <= MaxDelaySeconds))
            return $"--delay expects seconds from 0 to {MaxDelaySeconds.ToString(CultureInfo.InvariantCulture)}, got {Delay.Value.ToString(CultureInfo.InvariantCulture)}";
        if (Kind != FaultKind.Delay && Delay != null) return "seconds belong to a --delay fault only";
        if (Kind == FaultKind.Body && Body == null) return "--body needs a file";
        if (Kind != FaultKind.Body && Body != null) return "a body belongs to a --body fault only";
        if (Body is { Length: > MaxBodyBytes }) return $"--body file is larger than {MaxBodyBytes >> 20} MiB";
        if (Times is { } t && (t < 1 || t > MaxTimes)) return $"--times expects a whole number from 1 to {MaxTimes.ToString(CultureInfo.InvariantCulture)}, got {t.ToString(CultureInfo.InvariantCulture)}";
        return null;
    }

    /// <summary>Null when <paramref name="route"/> is a path faults can be put on.</summary>
    public static string? RouteProblem(string? route)
    {
        if (string.IsNullOrEmpty(route) || route[0] != '/') return $"a route is a path starting with '/', got '{route}'";
        if (route.Length > 512) return "the route is longer than 512 characters";
        if (route.Any(ch => char.IsControl(ch) || char.IsWhiteSpace(ch) || ch is '?' or '#'))
            return $"a route is a path without spaces, '?' or '#', got '{route}'";
        if (ControlRoutes.IsControlPath(route)) return "control routes cannot be given faults";
        return null;
    }
}

/// <summary>The faults in force, one per route; the command line and the control routes write them, every request reads them.</summary>
public sealed class FaultData
{
    readonly BackendDatabase _db;

    public FaultData(BackendDatabase db) => _db = db;

    public void Set(FaultRule fault)
    {
        if (fault.Problem() is { } p) throw new BackendException(p);
        _db.Execute(
            "INSERT INTO faults (route, kind, status, delay, body, remaining) VALUES (@route, @kind, @status, @delay, @body, @remaining) " +
            "ON CONFLICT (route) DO UPDATE SET kind = excluded.kind, status = excluded.status, delay = excluded.delay, body = excluded.body, remaining = excluded.remaining",
            ("@route", fault.Route), ("@kind", FaultRule.KindName(fault.Kind)), ("@status", fault.Status), ("@delay", fault.Delay),
            ("@body", fault.Body), ("@remaining", fault.Times));
    }

    /// <summary>Removes the fault on <paramref name="route"/>; true when there was one.</summary>
    public bool Remove(string route) => _db.Execute("DELETE FROM faults WHERE route = @route", ("@route", route)) > 0;

    /// <summary>
    /// The fault to apply to one request on <paramref name="route"/>, or null. A fault with a count left is
    /// used up here: each request takes one, and the last one removes it.
    /// </summary>
    public FaultRule? Take(string route)
    {
        using var c = _db.Connect();
        var found = Read(c, null, route);
        if (found is not { Times: not null }) return found;
        // Counted: take one under the write lock so two requests never share the last application.
        using var tx = c.BeginTransaction(deferred: false);
        found = Read(c, tx, route);
        if (found?.Times is { } left)
        {
            using var cmd = left <= 1
                ? BackendDatabase.Command(c, "DELETE FROM faults WHERE route = @route", ("@route", route))
                : BackendDatabase.Command(c, "UPDATE faults SET remaining = @left WHERE route = @route", ("@route", route), ("@left", left - 1));
            cmd.Transaction = tx;
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
        return found;
    }

    static FaultRule? Read(Microsoft.Data.Sqlite.SqliteConnection c, Microsoft.Data.Sqlite.SqliteTransaction? tx, string route)
    {
        using var cmd = BackendDatabase.Command(c, "SELECT kind, status, delay, body, remaining FROM faults WHERE route = @route", ("@route", route));
        cmd.Transaction = tx;
        using var r = cmd.ExecuteReader();
        if (!r.Read() || !FaultRule.TryParseKind(r.GetString(0), out var kind)) return null;
        return new FaultRule(route, kind,
            r.IsDBNull(1) ? null : r.GetInt32(1),
            r.IsDBNull(2) ? null : r.GetDouble(2),
            r.IsDBNull(3) ? null : (byte[])r.GetValue(3),
            r.IsDBNull(4) ? null : r.GetInt32(4));
    }
}

/// <summary>
/// Applies the fault of the requested route. A client whose clock is simulated (it sends
/// <see cref="ClockHeader"/>: "simulated") is never made to wait here: a delay or a hang goes back at once in
/// <see cref="HoldHeader"/>, and the client holds the answer in its own time. Anyone else really waits.
/// </summary>
sealed class FaultMiddleware
{
    public const string ClockHeader = "X-Rollcourse-Clock";
    public const string HoldHeader = "X-Rollcourse-Hold";

    const string HtmlPage =
        "<!DOCTYPE html>\n<html><head><title>502 Bad Gateway</title></head>\n" +
        "<body><h1>Bad Gateway</h1><p>The server could not complete your request. Please try again later.</p></body></html>\n";

    readonly RequestDelegate _next;
    readonly FaultData _faults;
    readonly CancellationToken _stopping;

    public FaultMiddleware(RequestDelegate next, FaultData faults, CancellationToken stopping)
    {
        _next = next;
        _faults = faults;
        _stopping = stopping;
    }

    public async Task InvokeAsync(HttpContext ctx)
    {
        var path = ctx.Request.Path.Value ?? "/";
        var fault = ControlRoutes.IsControlPath(path) ? null : _faults.Take(path);
        if (fault == null) { await _next(ctx); return; }

        bool simulated = string.Equals(ctx.Request.Headers[ClockHeader], "simulated", StringComparison.OrdinalIgnoreCase);
        switch (fault.Kind)
        {
            case FaultKind.Status:
                ctx.Response.StatusCode = fault.Status!.Value;
                if (fault.Status is not (204 or 304))
                    await Write(ctx, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes($"{fault.Status} {ReasonPhrase(fault.Status.Value)}\n"));
                return;
            case FaultKind.Html:
                ctx.Response.StatusCode = StatusCodes.Status200OK;
                await Write(ctx, "text/html; charset=utf-8", Encoding.UTF8.GetBytes(HtmlPage));
                return;
            case FaultKind.Body:
                ctx.Response.StatusCode = StatusCodes.Status200OK;
                await Write(ctx, LooksLikeJson(fault.Body!) ? "application/json; charset=utf-8" : "application/octet-stream", fault.Body!);
                return;
            case FaultKind.Reset:
                RequestLogMiddleware.MarkAborted(ctx);
                ctx.Abort();
                return;
            case FaultKind.Malformed:
                await Truncated(ctx);
                return;
            case FaultKind.Delay:
                if (simulated)
                {
                    ctx.Response.Headers[HoldHeader] = fault.Delay!.Value.ToString(CultureInfo.InvariantCulture);
                }
                else if (!await Wait(ctx, TimeSpan.FromSeconds(fault.Delay!.Value)))
                {
                    return;
                }
                await _next(ctx);
                return;
            case FaultKind.Hang:
                if (simulated)
                {
                    // The client will never deliver this, so the route does no work: a hung install count
                    // counts nothing, as it would if the server really never answered.
                    RequestLogMiddleware.MarkAborted(ctx);
                    ctx.Response.Headers[HoldHeader] = "hang";
                    ctx.Response.ContentLength = 0;
                    return;
                }
                await Wait(ctx, Timeout.InfiniteTimeSpan);
                return;
        }
    }

    /// <summary>Waits; false when the client went away or the server stops first (the connection is then dropped).</summary>
    async Task<bool> Wait(HttpContext ctx, TimeSpan time)
    {
        using var both = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, _stopping);
        try
        {
            await Task.Delay(time, both.Token);
            return true;
        }
        catch (OperationCanceledException)
        {
            RequestLogMiddleware.MarkAborted(ctx);
            ctx.Abort();
            return false;
        }
    }

    /// <summary>The route's real answer cut in half, with a status of 200: what a dropped transfer behind a proxy looks like.</summary>
    async Task Truncated(HttpContext ctx)
    {
        var original = ctx.Response.Body;
        using var buffer = new MemoryStream();
        ctx.Response.Body = buffer;
        try { await _next(ctx); }
        finally { ctx.Response.Body = original; }
        var whole = buffer.ToArray();
        var cut = whole.Length >= 4 ? whole.AsSpan(0, whole.Length / 2).ToArray() : "{\"InterstitialAdsShowingType\": 1, \"MenuAds\": [2, "u8.ToArray();
        ctx.Response.StatusCode = StatusCodes.Status200OK;
        await Write(ctx, "application/json; charset=utf-8", cut);
    }

    static async Task Write(HttpContext ctx, string contentType, byte[] body)
    {
        ctx.Response.ContentType = contentType;
        ctx.Response.ContentLength = body.Length;
        await ctx.Response.Body.WriteAsync(body);
    }

    static bool LooksLikeJson(byte[] body)
    {
        foreach (var b in body)
        {
            if (b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') continue;
            return b is (byte)'{' or (byte)'[';
        }
        return false;
    }

    static string ReasonPhrase(int status) => Microsoft.AspNetCore.WebUtilities.ReasonPhrases.GetReasonPhrase(status) is { Length: > 0 } s ? s : "Error";
}
