using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Rollcourse.Backend;

public sealed class BackendOptions
{
    /// <summary>The data folder; the database is DataDir/backend/backend.db.</summary>
    public required string DataDir { get; init; }
    /// <summary>Folder holding the seed documents (CommonData.txt, BaseData.txt); null serves none until set.</summary>
    public string? SeedDir { get; init; }
    /// <summary>Port on 127.0.0.1; 0 lets the system choose.</summary>
    public int Port { get; init; }
    /// <summary>Whether the /control/ routes exist.</summary>
    public bool Control { get; init; }
    /// <summary>Where the backend's own lines go (a database kept aside, a handler that failed).</summary>
    public Action<string>? Log { get; init; }
}

/// <summary>
/// The backend: every remote party the game talks to, on Kestrel at 127.0.0.1. <see cref="Bind"/> takes the
/// port at once, so the address is known (and connections queue) before the server has started;
/// <see cref="StartAsync"/> opens the database and starts answering.
/// </summary>
public sealed class BackendServer : IAsyncDisposable
{
    readonly BackendOptions _options;
    readonly Socket _socket;
    WebApplication? _app;
    Task? _start;

    public int Port { get; }
    public string Url => $"http://127.0.0.1:{Port}";
    public BackendDatabase? Database { get; private set; }

    BackendServer(BackendOptions options, Socket socket)
    {
        _options = options;
        _socket = socket;
        Port = ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    /// <summary>Takes the port on 127.0.0.1 and listens; answering starts with <see cref="StartAsync"/>.</summary>
    public static BackendServer Bind(BackendOptions options)
    {
        if (options.Port is < 0 or > 65535) throw new BackendException($"--port expects 0 to 65535, got {options.Port}");
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, options.Port));
            socket.Listen(512);
        }
        catch (SocketException ex)
        {
            socket.Dispose();
            throw ex.SocketErrorCode == SocketError.AddressAlreadyInUse
                ? new BackendException($"port {options.Port} on 127.0.0.1 is in use")
                : new BackendException($"cannot listen on 127.0.0.1:{options.Port}: {ex.Message}");
        }
        return new BackendServer(options, socket);
    }

    /// <summary>Opens the database, seeds the documents and starts answering; once only.</summary>
    public Task StartAsync()
    {
        lock (_socket) return _start ??= Task.Run(async () =>
        {
            try { await Start().ConfigureAwait(false); }
            catch
            {
                // Nothing will answer: turn callers away at once rather than leave them queued on the port.
                _socket.Dispose();
                throw;
            }
        });
    }

    async Task Start()
    {
        // The database (its native library, checks and seeding) opens while the web host is put together.
        var opening = Task.Run(() =>
        {
            var opened = BackendDatabase.Open(_options.DataDir, _options.Log);
            new MakerServerData(opened, _options.SeedDir).Seed();
            return opened;
        });

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ApplicationName = "Rollcourse.Backend", ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.Services.AddRoutingCore();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        // The process's signals belong to the command line (and to the game when embedded), not to the server.
        builder.Services.AddSingleton<IHostLifetime, HostedLifetime>();
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = FaultRule.MaxBodyBytes + (1 << 20);
            k.Listen(IPAddress.Loopback, Port);
        });
        // Kestrel takes over the socket bound in Bind, so nothing can slip in between.
        builder.WebHost.UseSockets(o => o.CreateBoundListenSocket = _ => _socket);

        var app = builder.Build();
        BackendDatabase db;
        try { db = await opening.ConfigureAwait(false); }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        Database = db;
        var maker = new MakerServerData(db, _options.SeedDir);
        var faults = new FaultData(db);
        var requests = new RequestLogData(db);
        var stopping = app.Lifetime.ApplicationStopping;
        app.Use(next => new RequestLogMiddleware(next, requests, _options.Log).InvokeAsync);
        app.Use(next => new FaultMiddleware(next, faults, stopping).InvokeAsync);
        MakerServer.Map(app, maker);
        if (_options.Control) ControlRoutes.Map(app, new LocalBackendControl(db, _options.SeedDir));
        await app.StartAsync().ConfigureAwait(false);
        _app = app;
    }

    public async ValueTask DisposeAsync()
    {
        Task? start;
        lock (_socket) start = _start;
        if (start != null)
        {
            try { await start.ConfigureAwait(false); } catch (Exception) { /* it reported when it failed */ }
        }
        if (_app != null)
        {
            try { await _app.StopAsync().ConfigureAwait(false); } catch (OperationCanceledException) { }
            await _app.DisposeAsync().ConfigureAwait(false);
            _app = null;
        }
        _socket.Dispose();
        Database?.Close();
    }
}

/// <summary>Starts and stops with its owner; unlike the console lifetime it takes no signals and holds no exit.</summary>
sealed class HostedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
