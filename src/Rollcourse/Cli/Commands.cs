using System.Text.Json;
using Rollcourse.Hosting;
using Rollcourse.Platform;

namespace Rollcourse.Cli;

/// <summary>The small commands and the set-up every command shares.</summary>
static class Commands
{
    /// <summary>Opens the preference store in the data folder; no scenes needed.</summary>
    public static void OpenPrefs()
    {
        var dir = DataPaths.DataDir;
        try
        {
            Directory.CreateDirectory(dir);
            PlayerPrefs.Open(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"data folder '{dir}': {ex.Message}");
        }
    }

    /// <summary>Preferences and scenes, for the commands that run the game.</summary>
    public static ISceneProvider Start(CliEnvironment env)
    {
        OpenPrefs();
        var provider = env.CreateProvider();
        SceneManager.Provider = provider;
        ServicesCli.Apply(provider);
        return provider;
    }

    public static int PrefsList(CliEnvironment env)
    {
        OpenPrefs();
        env.Out.WriteLine(PrefsJson());
        PlayerPrefs.Save();
        return 0;
    }

    public static int PrefsChange(CliEnvironment env, Action change)
    {
        OpenPrefs();
        change();
        PlayerPrefs.Save();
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
        OpenPrefs();
        foreach (var asm in Hosting.Wiring.ComponentAssemblies) ComponentRegistry.Register(asm);
        foreach (var name in ComponentRegistry.Names) env.Out.WriteLine(name);
        return 0;
    }
}
