using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Rollcourse.Backend;

/// <summary>
/// The game maker's web server: the connectivity probe, the two configuration documents and the install counter.
/// </summary>
public static class MakerServer
{
    public const string ProbeRoute = "/probe";
    public const string CommonDataRoute = "/config/CommonData.json";
    public const string BaseDataRoute = "/config/BaseData.json";
    public const string InstallCountRoute = "/gamedownload/installcount.php";

    /// <summary>Longest package id the counter takes; store ids are far shorter.</summary>
    public const int MaxPackageIdLength = 255;

    internal static void Map(IEndpointRouteBuilder app, MakerServerData data)
    {
        // Plain request delegates: nothing to compile per route when the first request arrives.
        app.MapGet(ProbeRoute, ctx => Results.Text("ok\n", "text/plain", Encoding.UTF8).ExecuteAsync(ctx));
        app.MapGet(CommonDataRoute, ctx => Document(ctx, data, MakerServerData.CommonData).ExecuteAsync(ctx));
        app.MapGet(BaseDataRoute, ctx => Document(ctx, data, MakerServerData.BaseData).ExecuteAsync(ctx));
        app.MapGet(InstallCountRoute, ctx => CountInstall(ctx, data).ExecuteAsync(ctx));
    }

    static IResult Document(HttpContext ctx, MakerServerData data, string name)
    {
        var body = data.GetDocument(name);
        if (body == null) return Results.Text($"no document {name}\n", "text/plain", Encoding.UTF8, StatusCodes.Status404NotFound);
        ctx.Response.Headers.CacheControl = "no-store";
        return Results.Bytes(body, "application/json; charset=utf-8");
    }

    static IResult CountInstall(HttpContext ctx, MakerServerData data)
    {
        var ids = ctx.Request.Query["gamesid"];
        var id = ids.Count == 1 ? ids[0] : null;
        if (string.IsNullOrWhiteSpace(id) || id.Length > MaxPackageIdLength || id.Any(char.IsControl))
            return Results.Text("gamesid must name one package id\n", "text/plain", Encoding.UTF8, StatusCodes.Status400BadRequest);
        var count = data.CountInstall(id);
        using var ms = new MemoryStream();
        using (var w = new System.Text.Json.Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("gamesid", id);
            w.WriteNumber("installs", count);
            w.WriteEndObject();
        }
        return Results.Bytes(ms.ToArray(), "application/json; charset=utf-8");
    }
}

/// <summary>What the maker's server keeps: the served documents and the install counts per package id.</summary>
public sealed class MakerServerData
{
    public const string CommonData = "CommonData";
    public const string BaseData = "BaseData";
    public static readonly string[] DocumentNames = { CommonData, BaseData };

    readonly BackendDatabase _db;
    readonly string? _seedDir;

    /// <param name="seedDir">Folder with CommonData.txt and BaseData.txt, the documents served until others are set.</param>
    public MakerServerData(BackendDatabase db, string? seedDir)
    {
        _db = db;
        _seedDir = seedDir;
    }

    public static bool IsDocumentName(string name) => Array.IndexOf(DocumentNames, name) >= 0;

    /// <summary>
    /// Brings the seeded documents up to date with the seed files. A document set by hand stays as it was set;
    /// a seeded one follows its file, so an edited packaged copy is what the server hands out next.
    /// </summary>
    public void Seed()
    {
        if (_seedDir == null) return;
        foreach (var name in DocumentNames)
        {
            var file = Path.Combine(_seedDir, name + ".txt");
            if (!File.Exists(file)) continue;
            var body = File.ReadAllBytes(file);
            using var c = _db.Connect();
            using var tx = c.BeginTransaction(deferred: false);
            string? source = null;
            byte[]? stored = null;
            using (var read = BackendDatabase.Command(c, "SELECT source, body FROM documents WHERE name = @name", ("@name", name)))
            {
                read.Transaction = tx;
                using var r = read.ExecuteReader();
                if (r.Read()) { source = r.GetString(0); stored = (byte[])r.GetValue(1); }
            }
            if (source == null || (source == "seed" && !body.AsSpan().SequenceEqual(stored)))
            {
                using var write = BackendDatabase.Command(c,
                    "INSERT INTO documents (name, body, source, updated) VALUES (@name, @body, 'seed', @now) " +
                    "ON CONFLICT (name) DO UPDATE SET body = excluded.body, source = excluded.source, updated = excluded.updated",
                    ("@name", name), ("@body", body), ("@now", BackendDatabase.Now()));
                write.Transaction = tx;
                write.ExecuteNonQuery();
            }
            tx.Commit();
        }
    }

    public byte[]? GetDocument(string name)
    {
        using var c = _db.Connect();
        using var cmd = BackendDatabase.Command(c, "SELECT body FROM documents WHERE name = @name", ("@name", name));
        return cmd.ExecuteScalar() as byte[];
    }

    /// <summary>Stores <paramref name="body"/> as it is, unchecked: a broken document is a test case too.</summary>
    public void SetDocument(string name, byte[] body)
    {
        if (!IsDocumentName(name)) throw new BackendException($"no document '{name}' (documents: {string.Join(", ", DocumentNames)})");
        _db.Execute(
            "INSERT INTO documents (name, body, source, updated) VALUES (@name, @body, 'set', @now) " +
            "ON CONFLICT (name) DO UPDATE SET body = excluded.body, source = excluded.source, updated = excluded.updated",
            ("@name", name), ("@body", body), ("@now", BackendDatabase.Now()));
    }

    /// <summary>Counts one install of <paramref name="packageId"/>; answers the package's count so far.</summary>
    public long CountInstall(string packageId)
    {
        using var c = _db.Connect();
        var now = BackendDatabase.Now();
        using (var up = BackendDatabase.Command(c,
            "INSERT INTO installs (package_id, install_count, first_time, last_time) VALUES (@id, 1, @now, @now) " +
            "ON CONFLICT (package_id) DO UPDATE SET install_count = installs.install_count + 1, last_time = excluded.last_time",
            ("@id", packageId), ("@now", now)))
            up.ExecuteNonQuery();
        using var read = BackendDatabase.Command(c, "SELECT install_count FROM installs WHERE package_id = @id", ("@id", packageId));
        return Convert.ToInt64(read.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
