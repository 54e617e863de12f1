using System.Globalization;
using System.Text;
using System.Text.Json;
using Rollcourse.Platform;

namespace Rollcourse.Game;

/// <summary>The services' own record of the player: promo code used, game rated, promotion icons fetched.</summary>
public class GameData
{
    public bool isPromoCodeApplied;
    public bool isRated;
    public List<string>? miniMoregames;
    public int miniMoregamesVersion;
}

public static class GameConstants_Zentorq
{
    public const string GameDataFileName = "GameData.dat";

    /// <summary>The data folder followed by "/GameData.dat".</summary>
    public static string LocalGameDataPath => DataPaths.persistentDataPath + "/" + GameDataFileName;
}

/// <summary>
/// Keeps <see cref="GameData"/> in the data folder as JSON (UTF-8), written whole and atomically: once the
/// record is loaded or made, whenever a changer calls <see cref="CheckInItSave"/>, when the app goes to the
/// background and when it quits. A file that cannot be read is kept aside byte for byte and whatever can
/// still be read of it is carried over, so a redeemed promo code stays redeemed.
/// </summary>
public class GameDataHandler : Component
{
    public static GameDataHandler? Instance;

    [NonSerialized] public GameData? GameData;

    protected override void Awake()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed) return;
        Instance = this;
        GameData = null;
    }

    protected override void Start() => NoInternetLoadGameData();

    /// <summary>The stored record as JSON text, or "" when there is no file (or it cannot be read at all).</summary>
    public string getLocalGameData(string filepath)
    {
        try { return File.Exists(filepath) ? File.ReadAllText(filepath, Encoding.UTF8) : ""; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"service record {filepath}: cannot read: {ex.Message}");
            return "";
        }
    }

    /// <summary>Writes <paramref name="gameData"/> whole; nothing while there is no record.</summary>
    public void SetLocalData(string filePath, GameData? gameData)
    {
        if (GameData == null || gameData == null) return;
        try { DataFiles.WriteFileAtomic(filePath, Encoding.UTF8.GetBytes(JsonRecords.ToJson(gameData))); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"service record {filePath}: cannot write: {ex.Message}");
        }
    }

    public void InitGameData() => GameData = new GameData();

    public void CheckInItSave() => SetLocalData(GameConstants_Zentorq.LocalGameDataPath, GameData);

    public void NoInternetLoadGameData()
    {
        var path = GameConstants_Zentorq.LocalGameDataPath;
        var text = getLocalGameData(path);
        if (text.Length == 0 && !File.Exists(path))
        {
            InitGameData();
            SetLocalData(path, GameData);
            return;
        }
        GameData = Parse(text) ?? Salvage(path);
        CheckInItSave();
    }

    static GameData? Parse(string text)
    {
        var t = text.TrimStart('\uFEFF', ' ', '\t', '\r', '\n');
        if (t.Length == 0 || t[0] != '{') return null;
        return JsonRecords.TryFromJson<GameData>(t, out var record) ? record : null;
    }

    /// <summary>Keeps the unreadable file aside, byte-identical, and builds a record from what still reads.</summary>
    GameData Salvage(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { bytes = Array.Empty<byte>(); Log.Error($"service record {path}: {ex.Message}"); }
        var salvaged = new GameData();
        var kept = SalvageFields(bytes, salvaged);
        string aside = KeepAside(path, bytes);
        var what = kept.Count == 0 ? "nothing could be read" : "kept " + string.Join(", ", kept);
        Log.Error($"service record {Path.GetFileName(path)} was unreadable: set aside as {Path.GetFileName(aside)}; {what}");
        return salvaged;
    }

    static string KeepAside(string path, byte[] bytes)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = path + ".corrupt-" + stamp;
        for (int n = 2; File.Exists(aside); n++) aside = path + ".corrupt-" + stamp + "-" + n;
        try { DataFiles.WriteFileAtomic(aside, bytes); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"service record: cannot keep {path} aside: {ex.Message}");
        }
        return aside;
    }

    /// <summary>
    /// Reads the record's top-level members one token at a time up to the first damage; every member that
    /// reads with its proper type is taken. Returns the names taken.
    /// </summary>
    internal static List<string> SalvageFields(byte[] bytes, GameData into)
    {
        var taken = new List<string>();
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return taken;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = reader.GetString();
                if (!reader.Read()) break;
                switch (name)
                {
                    case nameof(GameData.isPromoCodeApplied) when reader.TokenType is JsonTokenType.True or JsonTokenType.False:
                        into.isPromoCodeApplied = reader.GetBoolean(); taken.Add(name); break;
                    case nameof(GameData.isRated) when reader.TokenType is JsonTokenType.True or JsonTokenType.False:
                        into.isRated = reader.GetBoolean(); taken.Add(name); break;
                    case nameof(GameData.miniMoregamesVersion) when reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var v):
                        into.miniMoregamesVersion = v; taken.Add(name); break;
                    case nameof(GameData.miniMoregames) when reader.TokenType == JsonTokenType.StartArray:
                    {
                        var list = new List<string>();
                        bool ok = true;
                        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                        {
                            if (reader.TokenType != JsonTokenType.String) { ok = false; reader.Skip(); continue; }
                            list.Add(reader.GetString()!);
                        }
                        if (reader.TokenType == JsonTokenType.EndArray && ok) { into.miniMoregames = list; taken.Add(name); }
                        break;
                    }
                    default:
                        reader.Skip();
                        break;
                }
            }
        }
        catch (JsonException) { }
        catch (InvalidOperationException) { }
        return taken;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) CheckInItSave();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    [ResetStatics]
    internal static void Reset() => Instance = null;
}
