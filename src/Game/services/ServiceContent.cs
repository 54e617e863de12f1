using Rollcourse.Platform;

namespace Rollcourse.Game;

/// <summary>
/// The services' own content, checked as the game reads it: the packaged copies of both configuration
/// documents (every value the game would drop is a problem, since a packaged copy is the last fallback) and
/// the device profile.
/// </summary>
public static class ServiceContent
{
    public static List<ContentException> Problems(string contentRoot, out int files)
    {
        var problems = new List<ContentException>();
        files = 0;
        // A content folder without a services part (a course designer's scratch folder) has nothing of this to check.
        if (!Directory.Exists(Path.Combine(contentRoot, "services"))) return problems;
        Document<CommonData>(contentRoot, "CommonData", problems, ref files);
        Document<BaseData>(contentRoot, "BaseData", problems, ref files);
        var device = Path.Combine(contentRoot, "services", "device.json");
        if (File.Exists(device))
        {
            files++;
            try { DeviceProfile.Load(device); }
            catch (FormatException ex) { problems.Add(Problem("content/services/device.json: " + StripPath(ex.Message, device))); }
        }
        return problems;
    }

    static void Document<T>(string root, string name, List<ContentException> problems, ref int files) where T : class, new()
    {
        var path = Path.Combine(root, "services", name + ".txt");
        var file = $"content/services/{name}.txt";
        if (!File.Exists(path))
        {
            problems.Add(new ContentException($"{file}: no such file (the game falls back to it when the server's {name} cannot be used)", default, ContentErrorCode.MissingFile));
            return;
        }
        files++;
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problems.Add(new ContentException($"{file}: cannot read: {ex.Message}", default, ContentErrorCode.Syntax));
            return;
        }
        var read = new ConfigReader<T>(text);
        if (read.Record == null) { problems.Add(Problem($"{file}: {read.Refusal}")); return; }
        foreach (var p in read.Problems) problems.Add(Problem($"{file}: the game would drop {p}"));
    }

    static ContentException Problem(string message) => new(message, default, ContentErrorCode.ServiceDocument);

    static string StripPath(string message, string path)
    {
        var prefix = $"device profile '{path}': ";
        return message.StartsWith(prefix, StringComparison.Ordinal) ? message[prefix.Length..] : message;
    }
}
