using System.Text.Json;

namespace Rollcourse.Platform.Tests.Storage;

[Collection("Engine")]
public sealed class StorageTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "rc-data-" + Guid.NewGuid().ToString("N"));
    readonly List<string> _log = new();
    readonly Action<string> _oldSink = Log.Sink;

    public StorageTests()
    {
        Engine.ResetAll();
        Log.Sink = _log.Add;
        DataPaths.Override = _dir;
    }

    public void Dispose()
    {
        Log.Sink = _oldSink;
        DataPaths.Override = null;
        Engine.ResetAll();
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

        using (var doc = JsonDocument.Parse(File.ReadAllText(PrefsFile)))
        {
            Assert.Equal(JsonValueKind.Number, doc.RootElement.GetProperty("Levels").ValueKind);
            Assert.Equal(JsonValueKind.String, doc.RootElement.GetProperty("number-like").ValueKind);
            Assert.Equal("2.0", doc.RootElement.GetProperty("volume").GetRawText());
            Assert.False(doc.RootElement.TryGetProperty("gone", out _));
        }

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
        Assert.Equal(5, PlayerPrefs.All().Count);
    }

    [Fact]
    public void ChangesReachTheFileAtTheEndOfTheFrame()
    {
        PlayerPrefs.Open(_dir);
        PlayerPrefs.SetInt("CoinsHave", 20);
        Assert.False(File.Exists(PrefsFile));
        Engine.Frame(1f / 60);
        Assert.Contains("\"CoinsHave\": 20", File.ReadAllText(PrefsFile));
        PlayerPrefs.DeleteAll();
        Engine.Frame(1f / 60);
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
        DataFiles.BeforeReplace = tmp => { tempContent = File.ReadAllText(tmp); throw new IOException("disk full"); };
        PlayerPrefs.SetInt("Levels", 2);
        PlayerPrefs.Save();

        Assert.Contains("\"Levels\": 2", tempContent); // the new state was complete on disk before the rename
        Assert.Equal(before, File.ReadAllText(PrefsFile));
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(_dir).Select(Path.GetFileName));
        Assert.Single(_log, l => l.Contains("cannot write") && l.Contains("disk full"));

        DataFiles.BeforeReplace = null;
        PlayerPrefs.SetInt("Levels", 3);
        PlayerPrefs.Save();
        PlayerPrefs.Open(_dir);
        Assert.Equal(3, PlayerPrefs.GetInt("Levels"));
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("{\"Levels\": 3,")]
    [InlineData("[1, 2]")]
    [InlineData("{\"Levels\": true}")]
    [InlineData("\u0000\u0001garbage")]
    public void CorruptFileIsMovedAsideAndTheStoreStartsEmpty(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(PrefsFile, content);
        PlayerPrefs.Open(_dir);

        Assert.Empty(PlayerPrefs.All());
        var aside = Directory.GetFiles(_dir, "prefs.json.corrupt-*").Single();
        Assert.Matches(@"prefs\.json\.corrupt-\d{8}-\d{6}$", aside);
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(PrefsFile));
        Assert.Single(_log);
        Assert.Contains("unreadable", _log[0]);

        PlayerPrefs.SetInt("Levels", 1);
        PlayerPrefs.Save();
        PlayerPrefs.Open(_dir);
        Assert.Equal(1, PlayerPrefs.GetInt("Levels"));
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("a/../../outside.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("..")]
    [InlineData("")]
    public void DataFilesRejectNamesThatEscape(string name)
    {
        Assert.Throws<ArgumentException>(() => DataFiles.WriteAllTextAtomic(name, "x"));
        Assert.Throws<ArgumentException>(() => DataFiles.ReadAllText(name));
        Assert.Throws<ArgumentException>(() => DataFiles.Exists(name));
    }

    [Fact]
    public void DataFilesRoundTripInsideTheFolder()
    {
        DataFiles.WriteAllTextAtomic("GameData.dat", "one");
        DataFiles.WriteAllTextAtomic("GameData.dat", "two");
        DataFiles.WriteAllBytesAtomic("saves/slot.bin", new byte[] { 1, 2, 3 });
        Assert.Equal("two", DataFiles.ReadAllText("GameData.dat"));
        Assert.Equal(new byte[] { 1, 2, 3 }, DataFiles.ReadAllBytes("saves/slot.bin"));
        Assert.Equal(new[] { "GameData.dat" }, Directory.GetFiles(_dir).Select(Path.GetFileName));
        DataFiles.Delete("GameData.dat");
        Assert.False(DataFiles.Exists("GameData.dat"));
    }

    public enum Kind { None, First, Second }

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
        Assert.Equal("{\"count\":2,\"title\":\"t\",\"kind\":2,\"items\":[4,5],\"inner\":[{\"isRated\":true}]}", json);
        var back = JsonRecords.FromJson<Record>(json)!;
        Assert.Equal(Kind.Second, back.kind);
        Assert.Equal(new[] { 4, 5 }, back.items);
        Assert.True(back.inner[0].isRated);
        Assert.False(JsonRecords.TryFromJson<Record>("{\"count\": \"x\"}", out _));
    }
}
