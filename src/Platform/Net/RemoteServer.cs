namespace Rollcourse.Platform;

/// <summary>
/// Where the maker's server lives for this run. The command line sets it before the game starts (the embedded
/// server on loopback, a given address, or null for an offline run); game code only reads it and turns the
/// relative addresses found in the configuration documents into full ones with <see cref="Resolve"/>.
/// </summary>
public static class RemoteServer
{
    static string? _baseUrl;

    /// <summary>The server's root address ("http://127.0.0.1:5123"), without a trailing slash; null = offline.</summary>
    public static string? BaseUrl
    {
        get => _baseUrl;
        set => _baseUrl = string.IsNullOrWhiteSpace(value) ? null : value.TrimEnd('/');
    }

    public static bool IsOffline => BaseUrl == null;

    /// <summary>
    /// Completes when the embedded server listens, so the first request of a run cannot arrive before it.
    /// Already complete for a remote server or an offline run.
    /// </summary>
    public static Task Ready { get; set; } = Task.CompletedTask;

    /// <summary>
    /// A full address for <paramref name="relativeOrAbsolute"/>: an http(s) address stays as it is; a path
    /// ("/probe", "config/BaseData.json") is joined to <see cref="BaseUrl"/>. Offline, a path comes back
    /// unchanged, and a request for it fails as a bad address.
    /// </summary>
    public static string Resolve(string relativeOrAbsolute)
    {
        var s = relativeOrAbsolute ?? "";
        if (Uri.TryCreate(s, UriKind.Absolute, out var abs) && abs.Scheme is "http" or "https") return s;
        var root = BaseUrl;
        if (root == null) return s;
        return s.StartsWith('/') ? root + s : root + "/" + s;
    }

    /// <summary>True when <paramref name="url"/> points at the server this run talks to.</summary>
    public static bool IsOwnAddress(string url)
    {
        var root = BaseUrl;
        return root != null && url.StartsWith(root, StringComparison.OrdinalIgnoreCase)
            && (url.Length == root.Length || url[root.Length] is '/' or '?');
    }

    [ResetStatics]
    internal static void Reset()
    {
        _baseUrl = null;
        Ready = Task.CompletedTask;
    }
}
