using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Rollcourse.Platform;

public enum RuntimePlatform { LinuxPlayer, OSXPlayer, WindowsPlayer, Android, IPhonePlayer }

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>Languages by English name, in the order game code and language tables expect.</summary>
public enum SystemLanguage
{
    Afrikaans, Arabic, Basque, Belarusian, Bulgarian, Catalan, Chinese, Czech, Danish, Dutch, English, Estonian,
    Faroese, Finnish, French, German, Greek, Hebrew, Hungarian, Icelandic, Indonesian, Italian, Japanese, Korean,
    Latvian, Lithuanian, Norwegian, Polish, Portuguese, Romanian, Russian, SerboCroatian, Slovak, Slovenian,
    Spanish, Swedish, Thai, Turkish, Ukrainian, Vietnamese, ChineseSimplified, ChineseTraditional, Unknown, Hindi,
}

/// <summary>Facts about the app and the device, and the few actions the app takes on the system.</summary>
public static class Application
{
    static readonly System.Buffers.SearchValues<char> DotOrAt = System.Buffers.SearchValues.Create(".@");
    const string DefaultIdentifier = "com.rollcourse.game";
    static readonly string[] LocaleVariables = { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" };

    static string? _version;
    static string? _deviceModel;
    static long _reachCheckedAt = long.MinValue;
    static NetworkReachability _reachCached;

    /// <summary>The package id (a setting; the services layer sends it to the maker's servers).</summary>
    public static string identifier { get; set; } = DefaultIdentifier;

    /// <summary>The version text: the executable's informational version without build metadata.</summary>
    public static string version
    {
        get => _version ??= ReadVersion();
        set => _version = value;
    }

    public static RuntimePlatform platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer :
        OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer :
        OperatingSystem.IsAndroid() ? RuntimePlatform.Android : RuntimePlatform.LinuxPlayer;

    public static string platformName =>
        OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : OperatingSystem.IsAndroid() ? "Android" : "Linux";

    /// <summary>The operating system's architecture, in the names the services report ("arm64-v8a", "x86_64").</summary>
    public static string processorArchitecture => architectureOverride ?? ArchitectureName(RuntimeInformation.OSArchitecture);

    /// <summary>Forces what <see cref="processorArchitecture"/> reports (a device profile); null asks the system.</summary>
    public static string? architectureOverride { get; set; }

    /// <summary>The machine's product name (firmware table), else its host name.</summary>
    public static string deviceModel
    {
        get => _deviceModel ??= ReadDeviceModel();
        set => _deviceModel = value;
    }

    /// <summary>Reads an environment variable; tests replace it.</summary>
    internal static Func<string, string?> Environment = static n => System.Environment.GetEnvironmentVariable(n);

    /// <summary>The user's language from the locale variables (LANGUAGE, LC_ALL, LC_MESSAGES, LANG, first set wins).</summary>
    public static SystemLanguage systemLanguage
    {
        get
        {
            foreach (var v in LocaleVariables)
            {
                var value = Environment(v);
                if (!string.IsNullOrWhiteSpace(value)) return LanguageOf(value);
            }
            return SystemLanguage.English;
        }
    }

    /// <summary>Forces what <see cref="internetReachability"/> reports (tests, offline play); null asks the system.</summary>
    public static NetworkReachability? reachabilityOverride { get; set; }

    /// <summary>Whether a network other than loopback is up; asked of the system at most every few seconds.</summary>
    public static NetworkReachability internetReachability
    {
        get
        {
            if (reachabilityOverride is { } forced) return forced;
            long now = System.Environment.TickCount64;
            if (now - _reachCheckedAt < 3000) return _reachCached;
            _reachCheckedAt = now;
            bool up;
            try { up = NetworkInterface.GetIsNetworkAvailable(); } catch (Exception) { up = false; }
            _reachCached = up ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
            return _reachCached;
        }
    }

    /// <summary>Set by <see cref="Quit"/>; the hosts end the run when they see it.</summary>
    public static bool QuitRequested { get; private set; }
    public static void Quit() => QuitRequested = true;

    /// <summary>Whether the window has the input focus (the desktop host keeps it current).</summary>
    public static bool isFocused { get; set; } = true;

    /// <summary>Frames per second the desktop host paces to; 0 or less: as fast as possible.</summary>
    public static int targetFrameRate { get; set; } = 60;

    public static string persistentDataPath => DataPaths.persistentDataPath;

    /// <summary>Starts a program without a shell; returns false when nothing could be started. Tests replace it.</summary>
    internal static Func<ProcessStartInfo, bool> Launcher = DefaultLauncher;

    /// <summary>
    /// Opens a web address in the browser. Only http and https addresses are opened, and only ones free of
    /// blanks, quotes and the characters a command line treats as operators (the launcher never uses a
    /// shell; this keeps a bad address from doing harm in whatever opens it). Every other scheme (mail,
    /// store, file, custom handlers) is refused: the desktop opener would hand it to whatever program
    /// claims it. Returns whether something was started; never throws.
    /// </summary>
    public static bool OpenURL(string? url)
    {
        if (!IsOpenable(url)) { Log.Info($"open address refused: '{url}'"); return false; }
        var target = url!;

        var psi = new ProcessStartInfo
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        if (OperatingSystem.IsWindows()) psi.FileName = "explorer.exe";
        else if (OperatingSystem.IsMacOS()) psi.FileName = "open";
        else psi.FileName = "xdg-open";
        psi.ArgumentList.Add(target);
        try { return Launcher(psi); }
        catch (Exception ex)
        {
            Log.Info($"open address '{target}': {ex.Message}");
            return false;
        }
    }

    internal static bool IsOpenable(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Length > 2048) return false;
        foreach (char c in url)
            if (c <= ' ' || c == 0x7f || "\"'`$;|<>\\{}^".Contains(c)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        switch (uri.Scheme)
        {
            case "http":
            case "https":
                return !string.IsNullOrEmpty(uri.Host);
            default:
                return false;
        }
    }

    static bool DefaultLauncher(ProcessStartInfo psi)
    {
        // Headless runs and tests have no player in front of them: nothing outside the process is started.
        if (Engine.Deterministic)
        {
            Log.Info($"open address: not started without a window ({string.Join(' ', psi.ArgumentList)})");
            return false;
        }
        try
        {
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception ex)
        {
            Log.Info($"open address: cannot start {psi.FileName}: {ex.Message}");
            return false;
        }
    }

    internal static string ArchitectureName(Architecture a) => a switch
    {
        Architecture.Arm64 => "arm64-v8a",
        Architecture.Arm or Architecture.Armv6 => "armeabi-v7a",
        Architecture.X64 => "x86_64",
        Architecture.X86 => "x86",
        _ => a.ToString().ToLowerInvariant(),
    };

    /// <summary>"fr_FR.UTF-8" → French, "pt_BR" → Portuguese, "C"/"POSIX" → English, a list "de:en" → its first.</summary>
    internal static SystemLanguage LanguageOf(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return SystemLanguage.English;
        var s = locale.Trim();
        int colon = s.IndexOf(':');
        if (colon >= 0) s = s[..colon];
        int cut = s.AsSpan().IndexOfAny(DotOrAt);
        if (cut >= 0) s = s[..cut];
        if (s.Length == 0 || s == "C" || s == "POSIX") return SystemLanguage.English;
        s = s.Replace('-', '_');
        int us = s.IndexOf('_');
        var lang = (us < 0 ? s : s[..us]).ToLowerInvariant();
        var region = us < 0 ? "" : s[(us + 1)..].ToUpperInvariant();
        if (lang == "zh")
            return region is "TW" or "HK" or "MO" or "HANT" ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;
        return Languages.TryGetValue(lang, out var l) ? l : SystemLanguage.Unknown;
    }

    static readonly Dictionary<string, SystemLanguage> Languages = new(StringComparer.Ordinal)
    {
        ["af"] = SystemLanguage.Afrikaans, ["ar"] = SystemLanguage.Arabic, ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian, ["bg"] = SystemLanguage.Bulgarian, ["ca"] = SystemLanguage.Catalan,
        ["cs"] = SystemLanguage.Czech, ["da"] = SystemLanguage.Danish, ["nl"] = SystemLanguage.Dutch,
        ["en"] = SystemLanguage.English, ["et"] = SystemLanguage.Estonian, ["fo"] = SystemLanguage.Faroese,
        ["fi"] = SystemLanguage.Finnish, ["fr"] = SystemLanguage.French, ["de"] = SystemLanguage.German,
        ["el"] = SystemLanguage.Greek, ["he"] = SystemLanguage.Hebrew, ["iw"] = SystemLanguage.Hebrew,
        ["hu"] = SystemLanguage.Hungarian, ["is"] = SystemLanguage.Icelandic, ["id"] = SystemLanguage.Indonesian,
        ["in"] = SystemLanguage.Indonesian, ["it"] = SystemLanguage.Italian, ["ja"] = SystemLanguage.Japanese,
        ["ko"] = SystemLanguage.Korean, ["lv"] = SystemLanguage.Latvian, ["lt"] = SystemLanguage.Lithuanian,
        ["no"] = SystemLanguage.Norwegian, ["nb"] = SystemLanguage.Norwegian, ["nn"] = SystemLanguage.Norwegian,
        ["pl"] = SystemLanguage.Polish, ["pt"] = SystemLanguage.Portuguese, ["ro"] = SystemLanguage.Romanian,
        ["ru"] = SystemLanguage.Russian, ["sr"] = SystemLanguage.SerboCroatian, ["hr"] = SystemLanguage.SerboCroatian,
        ["bs"] = SystemLanguage.SerboCroatian, ["sh"] = SystemLanguage.SerboCroatian, ["sk"] = SystemLanguage.Slovak,
        ["sl"] = SystemLanguage.Slovenian, ["es"] = SystemLanguage.Spanish, ["sv"] = SystemLanguage.Swedish,
        ["th"] = SystemLanguage.Thai, ["tr"] = SystemLanguage.Turkish, ["uk"] = SystemLanguage.Ukrainian,
        ["vi"] = SystemLanguage.Vietnamese, ["hi"] = SystemLanguage.Hindi,
    };

    static string ReadVersion()
    {
        var asm = Assembly.GetEntryAssembly() ?? typeof(Application).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(info)) info = asm.GetName().Version?.ToString(3) ?? "1.0.0";
        int plus = info.IndexOf('+');
        return plus >= 0 ? info[..plus] : info;
    }

    static string ReadDeviceModel()
    {
        try
        {
            const string dmi = "/sys/devices/virtual/dmi/id/product_name";
            if (File.Exists(dmi))
            {
                var s = File.ReadAllText(dmi).Trim();
                if (s.Length > 0) return s;
            }
        }
        catch (Exception) { }
        return System.Environment.MachineName;
    }

    [ResetStatics]
    internal static void Reset()
    {
        identifier = DefaultIdentifier;
        _version = null;
        _deviceModel = null;
        reachabilityOverride = null;
        architectureOverride = null;
        _reachCheckedAt = long.MinValue;
        QuitRequested = false;
        isFocused = true;
        targetFrameRate = 60;
        Launcher = DefaultLauncher;
        Environment = static n => System.Environment.GetEnvironmentVariable(n);
    }
}
