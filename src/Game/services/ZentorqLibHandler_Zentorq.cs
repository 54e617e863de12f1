using Rollcourse.Platform;

namespace Rollcourse.Game;

/// <summary>
/// The services' side of the device: toasts, alerts, addresses and device facts go through here to the
/// device overlay, and the answers come back as <see cref="AlertCallback"/> on the main thread, routed by
/// the purpose of the dialog last opened.
/// </summary>
public class ZentorqLibHandler_Zentorq : Component
{
    public const string AppName = "Rollcourse";

    public static ZentorqLibHandler_Zentorq? Instance;

    [NonSerialized] public bool isWebViewShown;
    [NonSerialized] public NativeDialogType nativeDialogType = NativeDialogType.NONE;

    // The player chose "Update" and went to the store: coming back (to the foreground, or by closing the
    // store's card, since on a desktop the store never takes the window away) goes on with the start-up.
    [NonSerialized] bool _awaitingStoreReturn;

    protected override void Awake()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed) return;
        Instance = this;
        Device.AddressCardClosed += OnAddressCardClosed;
    }

    // ------------------------------------------------------------------ requests

    public void ShowToast(string msg) => Device.ShowToast(msg);

    public bool IsGameAlreadyInstalled(string packageName) => DeviceProfile.Current?.IsInstalled(packageName) ?? false;

    public void ShowAlertDialog(string msg, string YesNameButton, string NoNameButton, NativeDialogType type)
    {
        nativeDialogType = type;
        Device.ShowAlert(AppName, msg, YesNameButton, NoNameButton, false, Answer);
    }

    public void ShowAlertPromoCode(string msg, string YesNameButton, string NoNameButton, NativeDialogType type)
    {
        nativeDialogType = type;
        Device.ShowAlert(AppName, msg, YesNameButton, NoNameButton, true, Answer);
    }

    public void ShowAlertPromoCode(NativeDialogType type) => ShowAlertPromoCode("Enter PromoCode", "Apply", "Cancel", type);

    /// <summary>The device answers on its own; the answer reaches the services through the main-thread queue.</summary>
    static void Answer(string eventName, string? typed)
    {
        MainThread.Call(p => Instance?.AlertCallback((string)p!), eventName);
        if (typed != null) MainThread.Call(p => Instance?.PromoCallback((string)p!), typed);
    }

    /// <summary>Opens an address the way the device does (logged, shown, only web ones to the browser).</summary>
    public static void OpenAddress(string url) => Device.OpenAddress(url);

    /// <summary>Prepares the exit page without showing it (shown by the promotion side later).</summary>
    public void LoadWebView()
    {
        var exit = ServerDataHandler.Instance?.CommonData.ExitPage;
        var page = exit == null ? null : PluginManager.Instance?.isPotraitGame == true ? exit.Portrait_Link : exit.Landscape_Link;
        Log.Info($"web view: exit page {(string.IsNullOrEmpty(page) ? "(none)" : RemoteServer.Resolve(page))} prepared");
    }

    /// <summary>The processor family: the first three letters of the architecture name, upper-cased.</summary>
    public string GetArchitecture()
    {
        var arch = Application.processorArchitecture ?? "";
        return (arch.Length > 3 ? arch[..3] : arch).ToUpperInvariant();
    }

    // ------------------------------------------------------------------ answers

    public void AlertCallback(string eventName)
    {
        bool yes = eventName == "yes";
        switch (nativeDialogType)
        {
            case NativeDialogType.UPDATEPOPUP:
                if (yes)
                {
                    _awaitingStoreReturn = true;
                    PluginManager.Instance?.RateUS();
                }
                else
                {
                    nativeDialogType = NativeDialogType.NONE;
                    PluginManager.Instance?.OnUpdateVersionCancel();
                }
                break;
            case NativeDialogType.RATEPOPUP:
                if (!yes) break;
                PluginManager.Instance?.RateUS();
                var data = GameDataHandler.Instance;
                if (data?.GameData != null)
                {
                    data.GameData.isRated = true;
                    data.CheckInItSave();
                }
                break;
        }
    }

    public void PromoCallback(string promocode) { }

    void ReturnFromStore()
    {
        if (!_awaitingStoreReturn || nativeDialogType != NativeDialogType.UPDATEPOPUP) return;
        _awaitingStoreReturn = false;
        nativeDialogType = NativeDialogType.NONE;
        PluginManager.Instance?.OnUpdateVersionCancel();
    }

    void OnAddressCardClosed(string address) => ReturnFromStore();

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) ReturnFromStore();
    }

    protected override void OnApplicationQuit()
    {
        var data = GameDataHandler.Instance;
        if (data?.GameData != null) data.CheckInItSave();
    }

    protected override void OnDestroy()
    {
        Device.AddressCardClosed -= OnAddressCardClosed;
        if (Instance == this) Instance = null;
    }

    [ResetStatics]
    internal static void Reset() => Instance = null;
}
