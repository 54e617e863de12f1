using System.Collections;
using Rollcourse.Platform;

namespace Rollcourse.Game;

/// <summary>
/// The connectivity probe of the start-up: one GET of the probe address, given up after <see cref="timeOut"/>
/// seconds of unscaled time. The answer says whether the game's server can be reached at all.
/// </summary>
public class InternetHandler : Component
{
    public float timeOut = 10f;
    [NonSerialized] public float timer;
    [NonSerialized] public bool failed;
    /// <summary>What is fetched; a path is on the game's server.</summary>
    public string probeAddress = "/probe";

    /// <summary>Why the last probe said no; null after a yes.</summary>
    [NonSerialized] public string? reason;

    public IEnumerator CheckInternetConnection(Action<bool> callback)
    {
        // Each probe has its own time budget.
        timer = 0f;
        failed = false;
        reason = null;
        if (RemoteServer.BaseUrl == null && !probeAddress.StartsWith("http", StringComparison.Ordinal))
        {
            reason = "no server for this run";
            callback(false);
            yield break;
        }
        if (Application.internetReachability == NetworkReachability.NotReachable)
        {
            reason = "the device has no network";
            callback(false);
            yield break;
        }
        var request = Http.GetText(RemoteServer.Resolve(probeAddress));
        while (!request.isDone)
        {
            if (timer > timeOut)
            {
                failed = true;
                break;
            }
            timer += Time.unscaledDeltaTime;
            yield return null;
        }
        bool ok = request.isDone && request.error == null && !failed;
        if (failed)
        {
            request.Abort();
            reason = $"no answer from the probe within {timeOut:0.#} s";
        }
        else if (!ok) reason = request.error ?? "probe failed";
        callback(ok);
    }
}

/// <summary>Counts this install once on the game's server; a failed count is tried again on the next start.</summary>
public class TrackInstallsHandler : Component
{
    public const string PrefKey = "CountIncreasedOnInstall";

    /// <summary>Base address of the install counter; empty is the game's own server.</summary>
    public string TrackServer = "";
    [NonSerialized] public bool isInitialized;

    public static TrackInstallsHandler? Instance;

    protected override void Awake()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed) return;
        Instance = this;
    }

    public IEnumerator Initialize()
    {
        if (PlayerPrefs.HasKey(PrefKey))
        {
            isInitialized = true;
            yield break;
        }
        var url = RemoteServer.Resolve(TrackServer + "/gamedownload/installcount.php?gamesid=" + Uri.EscapeDataString(Application.identifier));
        var request = Http.GetText(url);
        yield return request;
        if (request.error == null)
        {
            Log.Info("Download count increased Successfully");
            PlayerPrefs.SetString(PrefKey, "Increased");
            PlayerPrefs.Save();
        }
        else Log.Info("Download count couldn't be increased");
        isInitialized = true;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    [ResetStatics]
    internal static void Reset() => Instance = null;
}
