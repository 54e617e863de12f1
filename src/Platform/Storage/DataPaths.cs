namespace Rollcourse.Platform;

/// <summary>Where saved files live: --data-dir, or the user's data folder (XDG_DATA_HOME/rollcourse).</summary>
public static class DataPaths
{
    public static string? Override { get; set; }

    public static string DataDir
    {
        get
        {
            if (!string.IsNullOrEmpty(Override)) return Override!;
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrEmpty(xdg))
                xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(xdg, "rollcourse");
        }
    }

    /// <summary>The app's private persistent-data folder (created on first use).</summary>
    public static string persistentDataPath
    {
        get
        {
            var d = DataDir;
            Directory.CreateDirectory(d);
            return d;
        }
    }
}
