using Rollcourse.Platform;

namespace Rollcourse.Hosting;

/// <summary>
/// Finds the content folder: the nearest folder named "content" with a "scenes" folder inside, walking
/// up from the working directory and then from the program's own folder (so `dotnet run` from the
/// repository and a built binary both find it).
/// </summary>
public static class ContentLocation
{
    public static string Find()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(candidate, "scenes"))) return candidate;
            }
        }
        throw new ContentException(
            $"no content folder: looked for content/scenes above '{Directory.GetCurrentDirectory()}' and '{AppContext.BaseDirectory}'");
    }
}
