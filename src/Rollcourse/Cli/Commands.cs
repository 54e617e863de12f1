using System.Text.Json;
using Rollcourse.Hosting;
using Rollcourse.Platform;

namespace Rollcourse.Cli;

/// <summary>The small commands and the set-up every command shares.</summary>
static class Commands
{
    /// <summary>How long a command that changes saved files waits for a running game to let go of the folder.</summary>
    internal static TimeSpan WriterWait = TimeSpan.FromSeconds(3);

    /// <summary>
    /// Opens the preference store in the data folder; no scenes needed. <paramref name="readOnly"/>: a
    /// command that only looks (it needs no lock and changes nothing, even in a damaged file).
    /// </summary>
    public static void OpenPrefs(bool readOnly = false)
    {
        var dir = DataPaths.DataDir;
        try
        {
            if (!readOnly) Directory.CreateDirectory(dir);
            PlayerPrefs.Open(dir, readOnly);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"data folder '{dir}': {ex.Message}");
        }
    }

    /// <summary>
    /// One game per data folder: the game itself (play, headless, shot, bench) takes the folder at start
    /// and refuses when another run has it.
    /// </summary>
    public static void LockForGame() => Lock(TimeSpan.Zero,
        $"the data folder {DataPaths.DataDir} is in use by another game; close it or give another --data-dir");

    /// <summary>A command that changes saved files waits briefly for a running game, then refuses.</summary>
    public static void LockForChange() => Lock(WriterWait,
        $"the data folder {DataPaths.DataDir} is in use by a running game; change it after the game has ended");

    static void Lock(TimeSpan wait, string busy)
    {
        var dir = DataPaths.DataDir;
        try { Directory.CreateDirectory(dir); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"data folder '{dir}': {ex.Message}");
        }
        try { DataFolderLock.Acquire(dir, wait, busy); }
        catch (DataFolderBusyException ex) { throw new UsageException(ex.Message); }
    }

    /// <summary>Preferences and scenes, for the commands that run the game.</summary>
    public static ISceneProvider Start(CliEnvironment env)
    {
        LockForGame();
        OpenPrefs();
        var provider = env.CreateProvider();
        SceneManager.Provider = provider;
        ServicesCli.Apply(provider);
        return provider;
    }

    public static int PrefsList(CliEnvironment env)
    {
        OpenPrefs(readOnly: true);
        env.Out.WriteLine(PrefsJson());
        return 0;
    }

    public static int PrefsChange(CliEnvironment env, Action change)
    {
        LockForChange();
        OpenPrefs();
        PlayerPrefs.SaveFailed = null; // no player to tell: the command's own error line says it
        change();
        PlayerPrefs.Save();
        if (PlayerPrefs.SaveError != null) throw new UsageException(PlayerPrefs.SaveError);
        return 0;
    }

    /// <summary>Every stored pair as one JSON object, keys in ordinal order, integers as numbers.</summary>
    public static string PrefsJson()
    {
        var all = PlayerPrefs.All();
        var keys = all.Keys.ToList();
        keys.Sort(StringComparer.Ordinal);
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach (var k in keys)
            {
                switch (all[k])
                {
                    case int i: w.WriteNumber(k, i); break;
                    case string s: w.WriteString(k, s); break;
                    case float f: w.WriteNumber(k, f); break;
                    case var other: w.WriteString(k, Convert.ToString(other, System.Globalization.CultureInfo.InvariantCulture)); break;
                }
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    public static int Components(CliEnvironment env)
    {
        OpenPrefs(readOnly: true);
        foreach (var asm in Hosting.Wiring.ComponentAssemblies) ComponentRegistry.Register(asm);
        foreach (var name in ComponentRegistry.Names) env.Out.WriteLine(name);
        return 0;
    }
}
