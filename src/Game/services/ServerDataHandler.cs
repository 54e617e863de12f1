using System.Collections;
using Rollcourse.Platform;

namespace Rollcourse.Game;

/// <summary>
/// Holds the two configuration documents for the whole run. <see cref="LoadServerData"/> fetches each from
/// the game's server, waiting at most <see cref="DocumentWaitSeconds"/> for it, and falls back to the copy
/// packaged with the game when the answer is missing, an error or not a usable document.
/// </summary>
public class ServerDataHandler : Component
{
    /// <summary>Longest wait for one document (unscaled seconds) before the packaged copy is used.</summary>
    public const float DocumentWaitSeconds = 5f;

    public static ServerDataHandler? Instance;

    public CommonData CommonData = new();
    public BaseData BaseData = new();
    [NonSerialized] public bool isInitilized;
    /// <summary>Base names of the packaged copies (content/services/NAME.txt).</summary>
    public string CommomDataFileName = "CommonData";
    public string BaseDataFileName = "BaseData";

    [NonSerialized] bool _loadStarted;

    protected override void Awake()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed) return;
        Instance = this;
    }

    /// <summary>Starts the load; a second call in the same run does nothing.</summary>
    public void StartLoading()
    {
        if (_loadStarted) return;
        _loadStarted = true;
        StartCoroutine(LoadServerData());
    }

    public IEnumerator LoadServerData()
    {
        var plugins = PluginManager.Instance;
        string? text = null, failure = null;

        yield return Fetch(plugins?.CommonDataURL, (t, f) => { text = t; failure = f; });
        CommonData = Choose(nameof(CommonData), CommomDataFileName, text, failure, new CommonData());

        text = failure = null;
        yield return Fetch(plugins?.BaseDataURL, (t, f) => { text = t; failure = f; });
        BaseData = Choose(nameof(BaseData), BaseDataFileName, text, failure, new BaseData());

        yield return null;

        ZentorqLibHandler_Zentorq.Instance?.LoadWebView();
        if (plugins != null) plugins.lastShown = BaseData.AdsDelay.AdToAdDelay;
        isInitilized = true;
        plugins?.OnServerDataLoaded();
    }

    /// <summary>GETs one document; hands back its text, or why there is none.</summary>
    static IEnumerator Fetch(string? address, Action<string?, string?> done)
    {
        if (string.IsNullOrWhiteSpace(address)) { done(null, "no address configured"); yield break; }
        var request = Http.GetText(RemoteServer.Resolve(address));
        float waited = 0f;
        while (!request.isDone)
        {
            if (waited >= DocumentWaitSeconds)
            {
                request.Abort();
                done(null, $"no answer within {DocumentWaitSeconds:0} s");
                yield break;
            }
            yield return null;
            waited += Time.unscaledDeltaTime;
        }
        if (request.error != null) done(null, request.error);
        else done(request.text, null);
    }

    /// <summary>The downloaded record when it reads, else the packaged copy, else initial values; logs which.</summary>
    static T Choose<T>(string name, string packagedName, string? downloaded, string? failure, T initial) where T : class, new()
    {
        if (failure == null)
        {
            var fromServer = new ConfigReader<T>(downloaded);
            if (fromServer.Record != null)
            {
                Log.Info($"config: {name} from server");
                foreach (var p in fromServer.Problems) Log.Info($"config: {name}: dropped {p}");
                return fromServer.Record;
            }
            failure = fromServer.Refusal;
        }
        var packaged = ReadPackaged<T>(name, packagedName);
        if (packaged == null) return initial;
        Log.Info($"config: {name} from packaged copy ({failure})");
        foreach (var p in packaged.Problems) Log.Error($"config: {name}: packaged copy: dropped {p}");
        return packaged.Record!;
    }

    /// <summary>Reads and checks a packaged copy; null (after one error line) when it cannot be used.</summary>
    internal static ConfigReader<T>? ReadPackaged<T>(string name, string packagedName) where T : class, new()
    {
        var path = PackagedPath(packagedName);
        string text;
        try
        {
            if (path == null || !File.Exists(path))
            {
                Log.Error($"config: {name}: no packaged copy '{packagedName}.txt'; initial values used");
                return null;
            }
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"config: {name}: packaged copy {path}: {ex.Message}; initial values used");
            return null;
        }
        var reader = new ConfigReader<T>(text);
        if (reader.Record == null)
        {
            Log.Error($"config: {name}: packaged copy {path}: {reader.Refusal}; initial values used");
            return null;
        }
        return reader;
    }

    /// <summary>content/services/NAME.txt, or null without a content folder.</summary>
    public static string? PackagedPath(string packagedName)
    {
        var root = ContentLoader.DefaultRoot ?? ContentPaths.TryFindRoot();
        if (root == null || string.IsNullOrEmpty(packagedName)) return null;
        return Path.Combine(root, "services", packagedName + ".txt");
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    [ResetStatics]
    internal static void Reset() => Instance = null;
}
