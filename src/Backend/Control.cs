/*
 * Lets a caller inspect and change a backend's tables in two interchangeable ways: directly on the
 * database, or over HTTP against a running server. The HTTP client checks its input where it can
 * and sends a request. The matching control route tests whether the caller may use it, checks the
 * input again, and hands the work to the same direct implementation the command line can use. The
 * two ends share a header name, a JSON message class and some plain-text answers, so a change to
 * one end has to be made at the other.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Rollcourse.Backend;

/// <summary>What the command line and test scripts do to a backend: look at its tables, set documents and faults, clear it.</summary>
public interface IBackendControl : IDisposable
{
    /// <summary>One JSON object per row, in the table's order.</summary>
    IReadOnlyList<string> Show(string table);
    void SetDocument(string name, byte[] body);
    /// <summary>
    /// Replaces a fault already set on the same route; throws BackendException when the rule's
    /// Problem() returns a message.
    /// </summary>
    void SetFault(FaultRule fault);
    /// <summary>True when the route had a fault.</summary>
    bool RemoveFault(string route);
    /// <summary>Empties every table; the documents go back to their seeded copies.</summary>
    void Clear();
}

/// <summary>The tables <c>backend show</c> prints, each with a fixed query.</summary>
public static class BackendTables
{
    /// <summary>
    /// LocalBackendControl.Clear also deletes from these names, so each must be a real table name
    /// and not just a label. The column order of a query becomes the property order of the printed
    /// JSON.
    /// </summary>
    static readonly (string Name, string Sql)[] Queries =
    {
        ("requests", "SELECT id, time, method, path, status FROM requests ORDER BY id"),
        ("installs", "SELECT package_id, install_count, first_time, last_time FROM installs ORDER BY package_id"),
        ("documents", "SELECT name, source, updated, body FROM documents ORDER BY name"),
        ("faults", "SELECT route, kind, status, delay, remaining, body FROM faults ORDER BY route"),
    };

    public static IEnumerable<string> Names => Queries.Select(q => q.Name);

    public static bool Has(string table) => Queries.Any(q => q.Name == table);

    static string UnknownTable(string table) => $"no table '{table}' (tables: {string.Join(", ", Names)})";

    public static IReadOnlyList<string> Rows(BackendDatabase db, string table)
    {
        // When nothing matches, FirstOrDefault returns a default tuple whose Sql is null, and that
        // null is what triggers the exception.
        var sql = Queries.FirstOrDefault(q => q.Name == table).Sql ?? throw new BackendException(UnknownTable(table));
        var rows = new List<string>();
        using var c = db.Connect();
        using var cmd = BackendDatabase.Command(c, sql);
        using var r = cmd.ExecuteReader();
        // The relaxed encoder keeps characters such as < and accented letters readable. Line
        // breaks inside a value are still escaped, so a row stays on one line, which the
        // newline-separated answer of the show route depends on.
        var options = new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        while (r.Read())
        {
            using var ms = new MemoryStream();
            // The writer has its own block because disposing it flushes the last bytes; reading
            // the stream before that would give a cut-off row.
            using (var w = new Utf8JsonWriter(ms, options))
            {
                w.WriteStartObject();
                for (int i = 0; i < r.FieldCount; i++)
                {
                    var name = r.GetName(i);
                    // SQLite hands back INTEGER as long, REAL as double, BLOB as byte[] and TEXT
                    // as string, so the final case mostly serves text columns.
                    switch (r.GetValue(i))
                    {
                        case DBNull: w.WriteNull(name); break;
                        case long l: w.WriteNumber(name, l); break;
                        case double d: w.WriteNumber(name, d); break;
                        // Bodies are shown as text: they are JSON or HTML, and a broken one should be readable as it is.
                        case byte[] b: w.WriteString(name, Encoding.UTF8.GetString(b)); break;
                        case var v: w.WriteString(name, Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)); break;
                    }
                }
                w.WriteEndObject();
            }
            rows.Add(Encoding.UTF8.GetString(ms.ToArray()));
        }
        return rows;
    }

    /// <summary>
    /// Gives the remote control the same error as Rows without needing a database.
    /// </summary>
    internal static void CheckName(string table)
    {
        if (!Has(table)) throw new BackendException(UnknownTable(table));
    }
}

/// <summary>Works on a data folder's database directly (the same file a running server uses).</summary>
public sealed class LocalBackendControl : IBackendControl
{
    readonly BackendDatabase _db;
    readonly MakerServerData _maker;
    readonly FaultData _faults;

    public LocalBackendControl(BackendDatabase db, string? seedDir)
    {
        _db = db;
        _maker = new MakerServerData(db, seedDir);
        _faults = new FaultData(db);
    }

    public IReadOnlyList<string> Show(string table) => BackendTables.Rows(_db, table);
    public void SetDocument(string name, byte[] body) => _maker.SetDocument(name, body);
    public void SetFault(FaultRule fault) => _faults.Set(fault);
    public bool RemoveFault(string route) => _faults.Remove(route);
    public void Dispose() { } // connections are pooled by the database

    /// <summary>
    /// The deletes share one transaction, so a failure part way leaves the tables as they were.
    /// Passing deferred: false takes the write lock at the start instead of at the first DELETE.
    /// </summary>
    public void Clear()
    {
        using (var c = _db.Connect())
        using (var tx = c.BeginTransaction(deferred: false))
        {
            foreach (var table in BackendTables.Names)
            {
                using var cmd = BackendDatabase.Command(c, "DELETE FROM " + table); // fixed names, never input
                cmd.Transaction = tx;
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
        }
        // Seeding runs after the commit, as a separate step: the documents table is already empty
        // for other connections when it begins.
        _maker.Seed();
    }
}

/// <summary>Works on a running backend through its control routes (loopback only, see <see cref="ControlRoutes"/>).</summary>
public sealed class RemoteBackendControl : IBackendControl
{
    readonly HttpClient _client;
    readonly string _base;

    public RemoteBackendControl(string baseUrl, TimeSpan? timeout = null)
    {
        _base = baseUrl.TrimEnd('/');
        _client = new HttpClient { Timeout = timeout ?? TimeSpan.FromSeconds(15) };
        // Sent with each request of this client. The server tests only that the header is present,
        // so the value "1" carries no meaning.
        _client.DefaultRequestHeaders.Add(ControlRoutes.Header, "1");
    }

    public IReadOnlyList<string> Show(string table)
    {
        // An unknown name fails here, before it can become part of the request path.
        BackendTables.CheckName(table);
        var text = Encoding.UTF8.GetString(Send(HttpMethod.Get, "/control/show/" + table, null));
        // The server ends the last row with a newline, so "a\nb\n" would split into three parts;
        // dropping empty entries gives two rows, and an empty table gives none.
        return text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    public void SetDocument(string name, byte[] body)
    {
        if (!MakerServerData.IsDocumentName(name)) throw new BackendException($"no document '{name}' (documents: {string.Join(", ", MakerServerData.DocumentNames)})");
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        Send(HttpMethod.Put, "/control/documents/" + name, content);
    }

    public void SetFault(FaultRule fault)
    {
        // The route runs the same check, but doing it here reports a bad rule without contacting
        // the server.
        if (fault.Problem() is { } p) throw new BackendException(p);
        var json = JsonSerializer.Serialize(new FaultMessage
        {
            route = fault.Route,
            kind = FaultRule.KindName(fault.Kind),
            status = fault.Status,
            delay = fault.Delay,
            body = fault.Body == null ? null : Convert.ToBase64String(fault.Body),
            times = fault.Times,
        });
        Send(HttpMethod.Put, "/control/faults", new StringContent(json, Encoding.UTF8, "application/json"));
    }

    public bool RemoveFault(string route)
    {
        // The route is a path carried in a query value, so it is escaped: "/a&b" travels as
        // "%2Fa%26b" and is not cut at the ampersand.
        var text = Encoding.UTF8.GetString(Send(HttpMethod.Delete, "/control/faults?route=" + Uri.EscapeDataString(route), null));
        return text.Trim() == "removed";
    }

    public void Clear() => Send(HttpMethod.Post, "/control/clear", null);

    /// <summary>
    /// Sends synchronously and returns the whole body of a successful answer. A connection failure,
    /// a timeout (which surfaces as TaskCanceledException) or a status outside 2xx becomes a
    /// BackendException, so callers handle one exception type.
    /// </summary>
    byte[] Send(HttpMethod method, string path, HttpContent? content)
    {
        var url = _base + path;
        HttpResponseMessage resp;
        try
        {
            using var req = new HttpRequestMessage(method, url) { Content = content };
            resp = _client.Send(req);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException)
        {
            throw new BackendException($"backend at {_base} cannot be reached: {ex.Message}");
        }
        using (resp)
        {
            using var s = resp.Content.ReadAsStream();
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            var body = ms.ToArray();
            if (resp.IsSuccessStatusCode) return body;
            var why = Encoding.UTF8.GetString(body).Trim();
            // A 404 has two meanings. The control handlers answer with text such as "no table
            // 'x'", which is passed on as it is; an empty or different body means the control
            // routes are not mapped. Rewording those handler messages so they no longer start with
            // "no " would produce the wrong advice here.
            throw resp.StatusCode switch
            {
                HttpStatusCode.NotFound when why.Length == 0 || !why.StartsWith("no ", StringComparison.Ordinal) =>
                    new BackendException($"backend at {_base} takes no control requests (start it with 'backend serve --control')"),
                _ => new BackendException(why.Length > 0 ? why : $"backend at {_base} answered {(int)resp.StatusCode}"),
            };
        }
    }

    public void Dispose() => _client.Dispose();

    /// <summary>
    /// Used for both writing and reading the fault JSON. The property names are the wire names, and
    /// the serializer matches case by default, so renaming one changes the protocol. A property
    /// missing from the JSON stays null.
    /// </summary>
    internal sealed class FaultMessage
    {
        public string? route { get; set; }
        public string? kind { get; set; }
        public int? status { get; set; }
        public double? delay { get; set; }
        public string? body { get; set; }
        public int? times { get; set; }
    }
}

/// <summary>
/// The control routes under /control/. They change what the backend answers, so only a caller on this machine
/// may use them: the connection must come from loopback, name a loopback host (a web page that resolves its
/// own name to 127.0.0.1 is turned away), and carry <see cref="Header"/>, which a browser cannot add to a
/// cross-site request without asking first.
/// </summary>
public static class ControlRoutes
{
    public const string Prefix = "/control";
    public const string Header = "X-Rollcourse-Control";

    /// <summary>
    /// Matches "/control" and "/Control/show/faults" but not "/controls". FaultMiddleware and
    /// FaultRule.RouteProblem rely on it to keep faults off these routes, so a fault cannot block
    /// the request that would remove it.
    /// </summary>
    public static bool IsControlPath(string path) =>
        path.Equals(Prefix, StringComparison.OrdinalIgnoreCase) || path.StartsWith(Prefix + "/", StringComparison.OrdinalIgnoreCase);

    /// <summary>Null when <paramref name="ctx"/> may use the control routes, else why not.</summary>
    public static string? Refusal(HttpContext ctx)
    {
        var remote = ctx.Connection.RemoteIpAddress;
        if (remote == null || !IPAddress.IsLoopback(remote)) return "control requests are taken from this machine only";
        var host = ctx.Request.Host.Host;
        // Brackets are trimmed so that an IPv6 host such as "[::1]" parses as an address. A name
        // other than "localhost" is refused without being looked up.
        if (!(host == "localhost" || (IPAddress.TryParse(host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip))))
            return "control requests must name a loopback host";
        if (!ctx.Request.Headers.ContainsKey(Header)) return $"control requests carry the header {Header}";
        return null;
    }

    internal static void Map(IEndpointRouteBuilder app, LocalBackendControl control)
    {
        // Plain request delegates, each behind the same check: nothing to compile when the first request arrives.
        void Route(string method, string pattern, Func<HttpContext, Task<IResult>> handle) =>
            app.MapMethods(Prefix + pattern, new[] { method }, async ctx =>
            {
                // The refusal is decided before the handler runs, so a refused request reads no
                // table and changes nothing.
                var result = Refusal(ctx) is { } why ? Error(StatusCodes.Status403Forbidden, why) : await handle(ctx);
                await result.ExecuteAsync(ctx);
            });

        Route("GET", "/show/{table}", ctx =>
        {
            var table = ctx.Request.RouteValues["table"] as string ?? "";
            // Checked before Show, whose BackendException for an unknown table would not become a
            // 404 by itself.
            if (!BackendTables.Has(table)) return Task.FromResult(Error(StatusCodes.Status404NotFound, $"no table '{table}' (tables: {string.Join(", ", BackendTables.Names)})"));
            var rows = control.Show(table);
            return Task.FromResult(Results.Text(rows.Count == 0 ? "" : string.Join('\n', rows) + "\n", "application/x-ndjson", Encoding.UTF8));
        });
        Route("PUT", "/documents/{name}", async ctx =>
        {
            var name = ctx.Request.RouteValues["name"] as string ?? "";
            if (!MakerServerData.IsDocumentName(name)) return Error(StatusCodes.Status404NotFound, $"no document '{name}' (documents: {string.Join(", ", MakerServerData.DocumentNames)})");
            using var ms = new MemoryStream();
            await ctx.Request.Body.CopyToAsync(ms);
            control.SetDocument(name, ms.ToArray());
            return Results.NoContent();
        });
        Route("PUT", "/faults", async ctx =>
        {
            RemoteBackendControl.FaultMessage? m;
            try { m = await JsonSerializer.DeserializeAsync<RemoteBackendControl.FaultMessage>(ctx.Request.Body); }
            catch (JsonException ex) { return Error(StatusCodes.Status400BadRequest, "fault: " + ex.Message); }
            // The JSON literal null deserializes to a null message, hence the first test. Kind
            // names must match exactly in lower case: "hang" is accepted, "Hang" is not.
            if (m == null || m.kind == null || !FaultRule.TryParseKind(m.kind, out var kind))
                return Error(StatusCodes.Status400BadRequest, "fault: kind must be one of " + string.Join(", ", Enum.GetValues<FaultKind>().Select(FaultRule.KindName)));
            byte[]? body;
            try { body = m.body == null ? null : Convert.FromBase64String(m.body); }
            catch (FormatException) { return Error(StatusCodes.Status400BadRequest, "fault: body must be base64"); }
            // A missing route becomes an empty string, which Problem() rejects because a route
            // must start with '/'.
            var fault = new FaultRule(m.route ?? "", kind, m.status, m.delay, body, m.times);
            if (fault.Problem() is { } p) return Error(StatusCodes.Status400BadRequest, p);
            control.SetFault(fault);
            return Results.NoContent();
        });
        Route("DELETE", "/faults", ctx =>
        {
            var route = ctx.Request.Query["route"].ToString();
            if (route.Length == 0) return Task.FromResult(Error(StatusCodes.Status400BadRequest, "fault: name the route (?route=/path)"));
            // RemoveFault in the remote control compares the trimmed text with "removed", so this
            // word is part of the protocol. Removing a fault that is not there is still a success.
            return Task.FromResult(Results.Text(control.RemoveFault(route) ? "removed\n" : "none\n", "text/plain", Encoding.UTF8));
        });
        Route("POST", "/clear", ctx =>
        {
            control.Clear();
            return Task.FromResult(Results.NoContent());
        });
    }

    /// <summary>
    /// The message travels as plain text because Send shows it to the user as the reason; the
    /// newline is trimmed there.
    /// </summary>
    static IResult Error(int status, string message) => Results.Text(message + "\n", "text/plain", Encoding.UTF8, status);
}
