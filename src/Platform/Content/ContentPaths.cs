namespace Rollcourse.Platform;

/// <summary>Where the content folder is: ROLLCOURSE_CONTENT, else the nearest "content" folder holding "scenes".</summary>
public static class ContentPaths
{
    /// <summary>The content root; throws <see cref="ContentException"/> when none can be found.</summary>
    public static string Root => TryFindRoot() ?? throw new ContentException(
        "no content folder found (looked for a folder 'content' with 'scenes' above the current and the program folder; set ROLLCOURSE_CONTENT)");

    public static string? TryFindRoot()
    {
        var env = Environment.GetEnvironmentVariable("ROLLCOURSE_CONTENT");
        if (!string.IsNullOrEmpty(env)) return Path.GetFullPath(env);
        return SearchUp(Directory.GetCurrentDirectory()) ?? SearchUp(AppContext.BaseDirectory);
    }

    static string? SearchUp(string? start)
    {
        for (var dir = string.IsNullOrEmpty(start) ? null : new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "scenes"))) return candidate;
            if (dir.Name == "content" && Directory.Exists(Path.Combine(dir.FullName, "scenes"))) return dir.FullName;
        }
        return null;
    }
}
