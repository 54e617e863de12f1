namespace Rollcourse.Platform;

/// <summary>
/// Files inside the data folder, by name ("GameData.dat", "saves/slot1.json"). Names that would reach
/// outside the folder (absolute paths, "..") are refused. Writes are atomic: a temporary file in the same
/// folder is written, flushed to disk and renamed over the old one, so readers see the old or the new
/// content, never half of it (<see cref="SavedFiles"/>).
/// </summary>
public static class DataFiles
{
    /// <summary>The full path of <paramref name="name"/> in the data folder; throws ArgumentException for escaping names.</summary>
    public static string PathOf(string name) => PathIn(DataPaths.DataDir, name);

    internal static string PathIn(string dir, string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("empty data file name");
        if (Path.IsPathRooted(name) || name.Contains('\\') || name.Contains('\0'))
            throw new ArgumentException($"data file name must be relative to the data folder: '{name}'");
        foreach (var part in name.Split('/'))
            if (part == "..") throw new ArgumentException($"data file name must stay inside the data folder: '{name}'");
        return Path.Combine(dir, name);
    }

    public static bool Exists(string name) => File.Exists(PathOf(name));
    public static byte[] ReadAllBytes(string name) => File.ReadAllBytes(PathOf(name));
    public static string ReadAllText(string name) => File.ReadAllText(PathOf(name));

    public static void WriteAllBytesAtomic(string name, byte[] data) => WriteAtomic(PathOf(name), data);
    public static void WriteAllTextAtomic(string name, string text) => WriteAtomic(PathOf(name), System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Removes the file if it exists.</summary>
    public static void Delete(string name)
    {
        var p = PathOf(name);
        if (File.Exists(p)) File.Delete(p);
    }

    internal static void WriteAtomic(string path, ReadOnlySpan<byte> data) => SavedFiles.WriteAtomic(path, data);
}
