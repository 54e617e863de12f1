using System.CommandLine;
using Rollcourse.Game;
using Rollcourse.Hosting;
using Rollcourse.Platform;

namespace Rollcourse.Cli;

/// <summary>
/// The command line's say in the start-up: which device profile the run pretends to be (--device) and which
/// scene the loader hands over to (--next-scene). Both go before any command, like --data-dir.
/// </summary>
static class ServicesCli
{
    static string? _devicePath;
    static string? _nextScene;

    public static Option<string?> DeviceOption() => new("--device")
    {
        Description = "Device profile (JSON: package id, version, architecture, model, reachability, installed apps; default content/services/device.json)",
        HelpName = "FILE",
        Recursive = true,
    };

    public static Option<string?> NextSceneOption() => new("--next-scene")
    {
        Description = "Start at the loader scene and hand over to this scene instead of the menu",
        HelpName = "NAME",
        Recursive = true,
    };

    /// <summary>Takes the options' values; bad ones are usage errors.</summary>
    public static void Read(string? devicePath, string? nextScene)
    {
        if (devicePath != null && devicePath.Trim().Length == 0) throw new UsageException("--device needs a file");
        if (nextScene != null && nextScene.Trim().Length == 0) throw new UsageException("--next-scene needs a scene name");
        _devicePath = devicePath;
        _nextScene = nextScene;
    }

    /// <summary>
    /// Applies the device profile (the named one must read; the default one is used when present) and checks
    /// --next-scene against the scenes. Runs once the scenes and the server of the run are known.
    /// </summary>
    public static void Apply(ISceneProvider provider)
    {
        var path = _devicePath ?? DeviceProfile.DefaultPath();
        DeviceProfile? profile = null;
        if (_devicePath != null || path != null && File.Exists(path))
        {
            try { profile = DeviceProfile.Load(path!); }
            catch (FormatException ex) { throw new UsageException(ex.Message); }
        }
        (profile ?? new DeviceProfile()).Apply(offline: RemoteServer.BaseUrl == null);

        if (_nextScene == null) return;
        if (!provider.Has(_nextScene))
            throw new UsageException($"--next-scene: no scene '{_nextScene}' (scenes: {string.Join(", ", provider.BuildOrder)})");
        if (_nextScene is StartScene.Loader or PluginManager.BaseSceneName)
            throw new UsageException($"--next-scene: '{_nextScene}' is part of the start-up itself; name the scene it should open");
        if (!provider.Has(StartScene.Loader)) throw new UsageException("--next-scene: the content has no loader scene");
        PluginManager.NextSceneOverride = _nextScene;
    }

    public static bool HasNextScene => _nextScene != null;

    [ResetStatics]
    internal static void Reset()
    {
        _devicePath = null;
        _nextScene = null;
    }
}
