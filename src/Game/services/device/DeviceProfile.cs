using System.Text.Json;
using Rollcourse.Platform;

namespace Rollcourse.Game;

/// <summary>
/// The device the game believes it runs on: package id, version, processor architecture, model, whether a
/// network is reachable and which apps are installed. Read from a JSON file (content/services/device.json
/// unless the command line names another), so runs are the same on every machine.
/// </summary>
public sealed class DeviceProfile
{
    public string packageId = "com.rollcourse.game";
    public string version = "1.0.0";
    public string architecture = "x86_64";
    public string model = "Desktop";
    public bool reachable = true;
    public List<string> installedApps = new();

    /// <summary>The profile of this run (null before one is applied: the platform's own facts stand).</summary>
    public static DeviceProfile? Current { get; private set; }

    /// <summary>The default profile file: content/services/device.json, or null without a content folder.</summary>
    public static string? DefaultPath()
    {
        var root = ContentLoader.DefaultRoot ?? ContentPaths.TryFindRoot();
        return root == null ? null : Path.Combine(root, "services", "device.json");
    }

    /// <summary>Reads a profile; throws <see cref="FormatException"/> with one clear message when it cannot be used.</summary>
    public static DeviceProfile Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"device profile '{path}': {(ex is FileNotFoundException or DirectoryNotFoundException ? "no such file" : ex.Message)}");
        }
        DeviceProfile? p;
        try { p = JsonRecords.FromJson<DeviceProfile>(text); }
        catch (JsonException ex) { throw new FormatException($"device profile '{path}': not valid JSON: {ex.Message.Split(" Path:")[0]}"); }
        if (p == null) throw new FormatException($"device profile '{path}': not a JSON object");
        if (string.IsNullOrEmpty(p.packageId) || !ConfigReader<BaseData>.IsPackageId(p.packageId))
            throw new FormatException($"device profile '{path}': packageId '{p.packageId}' is not a package id");
        if (string.IsNullOrWhiteSpace(p.version) || p.version.Length > 32)
            throw new FormatException($"device profile '{path}': version must be a short text like \"1.0.0\"");
        if (string.IsNullOrWhiteSpace(p.architecture) || p.architecture.Length > 32)
            throw new FormatException($"device profile '{path}': architecture must be a short text like \"x86_64\"");
        p.model ??= "Desktop";
        p.installedApps ??= new List<string>();
        return p;
    }

    /// <summary>Makes this the device of the run; <paramref name="offline"/> (no server) also makes it unreachable.</summary>
    public void Apply(bool offline)
    {
        Current = this;
        Application.identifier = packageId;
        Application.version = version;
        Application.architectureOverride = architecture;
        Application.deviceModel = model;
        Application.reachabilityOverride = reachable && !offline
            ? NetworkReachability.ReachableViaLocalAreaNetwork
            : NetworkReachability.NotReachable;
    }

    public bool IsInstalled(string packageName) => installedApps.Contains(packageName);

    [ResetStatics]
    internal static void Reset() => Current = null;
}
