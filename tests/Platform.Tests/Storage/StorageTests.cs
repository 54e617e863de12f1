/*
 * Exercises saved preferences, the data folder lock, data files and JSON records against a real
 * temporary folder. The constructor resets the engine, captures log lines in a list and points
 * DataPaths at the folder; Dispose undoes this and deletes the folder. PlayerPrefs is static, so
 * tests reopen it to tell what reached the disk from what is merely in memory. Damaged input is
 * built by Bytes and the surviving keys are compared as text made by Describe.
 */
using System.Text.Json;

namespace Rollcourse.Platform.Tests.Storage;

[Collection("Engine")]
public sealed class StorageTests : IDisposable
{
    /// <summary>
    /// A new name for each test instance keeps runs apart. The folder is not created here, so tests
    /// that place files in it themselves must create it first.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "rc-data-" + Guid.NewGuid().ToString("N"));
    readonly List<string> _log = new();
    /// <summary>
    /// Read before the constructor body replaces the sink, because field initialisers run first.
    /// </summary>
    readonly Action<string> _oldSink = Log.Sink;

    public StorageTests()
    {
        Engine.ResetAll();
        Log.Sink = _log.Add;
        // DataFiles calls take no folder, so this setting is what sends them to the temporary one.
        DataPaths.Override = _dir;
    }

    public void Dispose()
    {
        Log.Sink = _oldSink;
        DataPaths.Override = null;
        Engine.ResetAll();
        // Some tests never create the folder; the DirectoryNotFoundException that follows is an
        // IOException and is swallowed here.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    string PrefsFile => Path.Combine(_dir, "prefs.json");

    [Fact]
    public void ValuesSurviveReopeningWithTheirTypes()
    {
        PlayerPrefs.Open(_dir);
        PlayerPrefs.SetInt("Levels", 3);
        PlayerPrefs.SetString("TotalUnlocked_BallsB", "10100");
        PlayerPrefs.SetString("number-like", "42");
        PlayerPrefs.SetFloat("volume", 2f);
        PlayerPrefs.SetFloat("ratio", 0.25f);
        PlayerPrefs.SetInt("gone", 1);
        PlayerPrefs.DeleteKey("gone");
        PlayerPrefs.Save();

        // Looks at the raw JSON because the getters would not show how a type is stored. The float
        // 2 must be written as 2.0, or it could not be told from an int on reopening.
        using (var doc = JsonDocument.Parse(File.ReadAllText(PrefsFile)))
        {
            Assert.Equal(JsonValueKind.Number, doc.RootElement.GetProperty("Levels").ValueKind);
            Assert.Equal(JsonValueKind.String, doc.RootElement.GetProperty("number-like").ValueKind);
            Assert.Equal("2.0", doc.RootElement.GetProperty("volume").GetRawText());
            Assert.False(doc.RootElement.TryGetProperty("gone", out _));
        }

        // Opening with null drops the values from memory, so what is read after the next Open must
        // come from the file.
        PlayerPrefs.Open(null);
        Assert.False(PlayerPrefs.HasKey("Levels"));
        PlayerPrefs.Open(_dir);
        Assert.Equal(3, PlayerPrefs.GetInt("Levels"));
        Assert.Equal("10100", PlayerPrefs.GetString("TotalUnlocked_BallsB"));
        Assert.Equal("42", PlayerPrefs.GetString("number-like"));
        Assert.Equal(0, PlayerPrefs.GetInt("number-like"));       // a string stays a string
        Assert.Equal(2f, PlayerPrefs.GetFloat("volume"));
        Assert.Equal(0, PlayerPrefs.GetInt("volume"));             // a float stays a float
        Assert.Equal(0.25f, PlayerPrefs.GetFloat("ratio"));
        Assert.False(PlayerPrefs.HasKey("gone"));
        // Six keys were set and one was deleted.
        Assert.Equal(5, PlayerPrefs.All().Count);
    }

    [Fact]
    public void ChangesReachTheFileAtTheEndOfTheFrame()
    {
        PlayerPrefs.Open(_dir);
        PlayerPrefs.SetInt("CoinsHave", 20);
        // Setting a value changes memory only; the frame that follows writes it without a call to
        // Save.
        Assert.False(File.Exists(PrefsFile));
        Engine.Frame(1f / 60);
        Assert.Contains("\"CoinsHave\": 20", File.ReadAllText(PrefsFile));
        PlayerPrefs.DeleteAll();
        Engine.Frame(1f / 60);
        // Deleting all keys leaves a file with an empty object, not a missing file.
        Assert.Equal("{}", File.ReadAllText(PrefsFile).Trim());
    }

    [Fact]
    public void FailedWriteKeepsTheOldFileAndLeavesNoTemporaryFile()
    {
        PlayerPrefs.Open(_dir);
        PlayerPrefs.SetInt("Levels", 1);
        PlayerPrefs.Save();
        var before = File.ReadAllText(PrefsFile);

        string? tempContent = null;
        // The hook receives the temporary file's path once it is written and before it replaces
        // the real one. Throwing at that point imitates a failed write while letting the test keep
        // the content.
        SavedFiles.BeforeReplace = tmp => { tempContent = File.ReadAllText(tmp); throw new IOException("disk full"); };
        PlayerPrefs.SetInt("Levels", 2);
        // Save does not throw on this failure; it reports through the log and SaveError, and the
        // temporary file is removed.
        PlayerPrefs.Save();

        Assert.Contains("\"Levels\": 2", tempContent); // the new state was complete on disk before the rename
        Assert.Equal(before, File.ReadAllText(PrefsFile));
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(_dir).Select(Path.GetFileName));
        Assert.Single(_log, l => l.Contains("cannot save") && l.Contains("disk full"));
        Assert.Contains("disk full", PlayerPrefs.SaveError);

        // The hook is static and would make later saves fail as well, so it is cleared before the
        // recovery is checked.
        SavedFiles.BeforeReplace = null;
        PlayerPrefs.SetInt("Levels", 3);
        PlayerPrefs.Save();
        PlayerPrefs.Open(_dir);
        Assert.Equal(3, PlayerPrefs.GetInt("Levels"));
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    /// <summary>
    /// Expected text has its keys in ordinal order, as Describe writes them. Damage costs the key
    /// it touches while readable keys before and after it are kept. Whole numbers too large for an
    /// int are clamped to the nearest limit, and since that loses data a copy is still kept. An
    /// empty file has nothing to copy but is still logged.
    /// </summary>
    public static TheoryData<string, byte[], string, bool> BadFiles() => new()
    {
        // name, file bytes, what must be read back (key=value, ints bare, strings quoted), whether a copy is kept aside
        { "invalid UTF-8", Bytes("{\"Levels\":3,\"name\":\"", 0xff, "\"}"), "Levels=3", true },
        { "invalid UTF-8 in a key", Bytes("{\"Levels\":3,\"na", 0xc3, 0x28, "me\":1,\"CoinsHave\":8}"), "CoinsHave=8 Levels=3", true },
        { "wrong type among good keys", Bytes("{\"Levels\":4,\"liked\":true,\"x\":[1,{\"a\":2}],\"CoinsHave\":50}"), "CoinsHave=50 Levels=4", true },
        { "byte-order mark", Bytes(0xef, 0xbb, 0xbf, "{\"Levels\":2,\"Sound\":\"On\"}"), "Levels=2 Sound=\"On\"", false },
        { "1e400", Bytes("{\"CoinsHave\":1e400,\"Levels\":5}"), "Levels=5", true },
        { "whole number past 32 bits", Bytes("{\"CoinsHave\":99999999999,\"Debt\":-99999999999}"), "CoinsHave=2147483647 Debt=-2147483648", true },
        { "truncated", Bytes("{\n  \"Levels\": 6,\n  \"TotalUnlocked_BallsB\": \"11000\",\n  \"Coi"), "Levels=6 TotalUnlocked_BallsB=\"11000\"", true },
        { "damage in the middle", Bytes("{\"Levels\": 7, \"x\": @@@, \"CoinsHave\": 9}"), "CoinsHave=9 Levels=7", true },
        { "empty", Array.Empty<byte>(), "", false },
        { "not an object", Bytes("[1, 2]"), "", true },
        { "binary garbage", Bytes(0, 1, "garbage"), "", true },
    };

    /// <summary>
    /// Builds file content that a C# string cannot express, such as broken UTF-8. Strings become
    /// their UTF-8 bytes and any other argument becomes one byte, so Bytes("na", 0xc3, 0x28) gives
    /// four bytes. Convert.ToByte throws for numbers outside 0 to 255.
    /// </summary>
    static byte[] Bytes(params object[] parts)
    {
        var list = new List<byte>();
        foreach (var p in parts)
            if (p is string s) list.AddRange(System.Text.Encoding.UTF8.GetBytes(s));
            else list.Add(Convert.ToByte(p, System.Globalization.CultureInfo.InvariantCulture));
        return list.ToArray();
    }

    /// <summary>
    /// Sorting makes the text independent of dictionary order, and quoting strings keeps the string
    /// "3" distinct from the number 3.
    /// </summary>
    static string Describe(IReadOnlyDictionary<string, object> all) => string.Join(' ', all.OrderBy(p => p.Key, StringComparer.Ordinal)
        .Select(p => p.Value is string s ? $"{p.Key}=\"{s}\"" : $"{p.Key}={p.Value}"));

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadFileKeepsEveryReadableKeyAndACopyOfItself(string name, byte[] content, string expected, bool keptAside)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(PrefsFile, content);
        PlayerPrefs.Open(_dir);

        Assert.Equal(expected, Describe(PlayerPrefs.All()));
        var asides = Directory.GetFiles(_dir, "prefs.json.corrupt-*");
        if (keptAside)
        {
            var aside = Assert.Single(asides);
            Assert.Matches(@"prefs\.json\.corrupt-\d{8}-\d{6}$", aside);
            // The copy must hold the damaged bytes exactly, so that whatever could not be parsed
            // can still be recovered by hand.
            Assert.Equal(content, File.ReadAllBytes(aside));
        }
        else Assert.Empty(asides);
        // One line, naming the file (a byte-order mark alone is nothing to report).
        if (name == "byte-order mark") Assert.Empty(_log);
        else Assert.Contains(PrefsFile, Assert.Single(_log));
        Assert.Equal(0, Log.ErrorCount); // the game starts as usual
        Assert.Null(PlayerPrefs.SaveError);

        // The good keys reach the file at the next save and survive reopening; the copy is made only once.
        PlayerPrefs.Save();
        // The file now holds just the good keys, so this second Open finds no damage and the
        // number of copies stays the same.
        PlayerPrefs.Open(_dir);
        Assert.Equal(expected, Describe(PlayerPrefs.All()));
        Assert.Equal(asides.Length, Directory.GetFiles(_dir, "prefs.json.corrupt-*").Length);
    }

    [Fact]
    public void FolderInPlaceOfTheFileStartsEmptyAndSavesFailVisibly()
    {
        // A directory with the file's name can be neither read as a file nor replaced by one, so
        // both loading and saving fail.
        Directory.CreateDirectory(PrefsFile);
        var told = new List<string>();
        PlayerPrefs.Open(_dir);
        PlayerPrefs.SaveFailed = told.Add;
        Assert.Empty(PlayerPrefs.All());
        Assert.Contains(PrefsFile, Assert.Single(_log));

        PlayerPrefs.SetInt("Levels", 2);
        PlayerPrefs.Save();
        PlayerPrefs.SetInt("Levels", 3);
        PlayerPrefs.Save();
        Assert.StartsWith("cannot save " + PrefsFile, PlayerPrefs.SaveError);
        Assert.Single(told); // told once, not at every attempt
        Assert.Equal(3, PlayerPrefs.GetInt("Levels")); // the game goes on with its values
        Assert.True(Directory.Exists(PrefsFile));

        Directory.Delete(PrefsFile);
        // No value is set again before this call: the change from the failed attempts is still
        // pending, gets written now, and the success clears SaveError.
        PlayerPrefs.Save();
        Assert.Null(PlayerPrefs.SaveError);
        PlayerPrefs.Open(_dir);
        Assert.Equal(3, PlayerPrefs.GetInt("Levels"));
    }

    [Fact]
    public void FileThatCannotBeReadStopsTheStartAndStaysAsItIs()
    {
        Directory.CreateDirectory(_dir);
        File.CreateSymbolicLink(PrefsFile, PrefsFile); // reading it fails with an I/O error (a link loop)
        // Unlike damaged content, an unreadable file stops Open with an exception. Starting empty
        // would let a later save replace data that was never seen.
        var ex = Assert.Throws<SavedFileException>(() => PlayerPrefs.Open(_dir));
        Assert.Contains("cannot read " + PrefsFile, ex.Message);
        // Asks for the link target because opening the path would run into the loop again.
        Assert.NotNull(new FileInfo(PrefsFile).LinkTarget);
        Assert.Empty(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
    }

    [Fact]
    public void LeftoverTemporaryFilesGoWhenTheFolderIsFree()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(PrefsFile, "{\"Levels\": 2}");
        var leftover = Path.Combine(_dir, ".prefs.json.tmp-0badf00d");
        File.WriteAllText(leftover, "{\"Levels\": 3");

        // While another run holds the folder its temporary file may be a save in progress: left alone.
        using (new FileStream(Path.Combine(_dir, DataFolderLock.FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            // Open succeeds although the lock file is held elsewhere; only the clean-up is
            // skipped.
            PlayerPrefs.Open(_dir);
            Assert.True(File.Exists(leftover));
        }
        // The handle is closed by now, so the leftover is deleted. Its content is not merged:
        // Levels stays 2, not 3.
        PlayerPrefs.Open(_dir);
        Assert.False(File.Exists(leftover));
        Assert.Equal(2, PlayerPrefs.GetInt("Levels"));
    }

    [Fact]
    public void ReadOnlyLookChangesNothingInTheFolder()
    {
        Directory.CreateDirectory(_dir);
        // The bool is damage that an ordinary Open would copy aside, and the temporary file is one
        // it would delete. The final listing therefore shows that neither happened.
        var damaged = Bytes("{\"Levels\":3,\"liked\":true}");
        File.WriteAllBytes(PrefsFile, damaged);
        File.WriteAllText(Path.Combine(_dir, ".prefs.json.tmp-12345678"), "{");
        PlayerPrefs.Open(_dir, readOnly: true);
        Assert.Equal(3, PlayerPrefs.GetInt("Levels"));
        // The new value may change in memory, but Save must leave the file's bytes alone.
        PlayerPrefs.SetInt("Levels", 9);
        PlayerPrefs.Save();
        Assert.Equal(damaged, File.ReadAllBytes(PrefsFile));
        Assert.Equal(new[] { ".prefs.json.tmp-12345678", "prefs.json" }, Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void OneRunHoldsTheFolderUntilItLetsGo()
    {
        Directory.CreateDirectory(_dir);
        try
        {
            Assert.True(DataFolderLock.Acquire(_dir, TimeSpan.Zero, "busy"));
            // A lock held by this process does not count as held by another.
            Assert.False(DataFolderLock.HeldByOther(_dir));
            // Another process's open handle: the system refuses a second exclusive one, so a later run is turned away.
            DataFolderLock.Release();
            // FileMode.Open throws if the file is missing, so this step relies on Release leaving
            // the lock file in place.
            using (new FileStream(Path.Combine(_dir, DataFolderLock.FileName), FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            {
                Assert.True(DataFolderLock.HeldByOther(_dir));
                // With the folder busy, Acquire gives up after the 120 ms limit and throws with
                // its third argument as the message.
                var ex = Assert.Throws<DataFolderBusyException>(() => DataFolderLock.Acquire(_dir, TimeSpan.FromMilliseconds(120), "in use"));
                Assert.Equal("in use", ex.Message);
            }
            Assert.True(DataFolderLock.Acquire(_dir, TimeSpan.Zero, "busy"));
        }
        finally { DataFolderLock.Release(); }
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("a/../../outside.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("..")]
    [InlineData("")]
    public void DataFilesRejectNamesThatEscape(string name)
    {
        // Covers parent steps, a rooted path, the folder's parent itself and an empty name.
        // "a/../../outside.txt" begins inside the folder but resolves to one level above it.
        // Reading, writing and the existence check must each refuse.
        Assert.Throws<ArgumentException>(() => DataFiles.WriteAllTextAtomic(name, "x"));
        Assert.Throws<ArgumentException>(() => DataFiles.ReadAllText(name));
        Assert.Throws<ArgumentException>(() => DataFiles.Exists(name));
    }

    [Fact]
    public void DataFilesRoundTripInsideTheFolder()
    {
        DataFiles.WriteAllTextAtomic("GameData.dat", "one");
        DataFiles.WriteAllTextAtomic("GameData.dat", "two");
        // The saves subfolder does not exist yet, so the write has to create it.
        DataFiles.WriteAllBytesAtomic("saves/slot.bin", new byte[] { 1, 2, 3 });
        Assert.Equal("two", DataFiles.ReadAllText("GameData.dat"));
        Assert.Equal(new byte[] { 1, 2, 3 }, DataFiles.ReadAllBytes("saves/slot.bin"));
        // GetFiles looks at the top level only, so slot.bin is not listed; a temporary file left
        // there by the writes would be.
        Assert.Equal(new[] { "GameData.dat" }, Directory.GetFiles(_dir).Select(Path.GetFileName));
        DataFiles.Delete("GameData.dat");
        Assert.False(DataFiles.Exists("GameData.dat"));
    }

    public enum Kind { None, First, Second }

    /// <summary>
    /// Uses public fields rather than properties, which System.Text.Json skips unless told to
    /// include them. Their order here is the order in the expected JSON.
    /// </summary>
    public sealed class Record
    {
        public int count;
        public string title = "";
        public Kind kind;
        public List<int> items = new();
        public Inner[] inner = Array.Empty<Inner>();
    }

    public sealed class Inner { public bool isRated; }

    [Fact]
    public void JsonRecordsUseFieldNamesAndIntegerEnums()
    {
        var r = new Record { count = 2, title = "t", kind = Kind.Second, items = { 4, 5 }, inner = new[] { new Inner { isRated = true } } };
        var json = JsonRecords.ToJson(r);
        // Second is the third enum member, counted from 0, so it is written as 2.
        Assert.Equal("{\"count\":2,\"title\":\"t\",\"kind\":2,\"items\":[4,5],\"inner\":[{\"isRated\":true}]}", json);
        var back = JsonRecords.FromJson<Record>(json)!;
        Assert.Equal(Kind.Second, back.kind);
        Assert.Equal(new[] { 4, 5 }, back.items);
        Assert.True(back.inner[0].isRated);
        // Text of the wrong type makes TryFromJson return false instead of throwing.
        Assert.False(JsonRecords.TryFromJson<Record>("{\"count\": \"x\"}", out _));
    }
}
