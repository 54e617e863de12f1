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

    // Set when the file on disk is damaged and could not be kept aside: it is then never written over.
    [NonSerialized] string? _doNotReplace;
    [NonSerialized] bool _saveFailureLogged;

    protected override void Awake()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed) return;
        Instance = this;
        GameData = null;
    }

    protected override void Start()
    {
        if (Instance == this) NoInternetLoadGameData();
    }

    /// <summary>The stored record as JSON text, or "" when there is no file.</summary>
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
        if (_doNotReplace != null)
        {
            if (!_saveFailureLogged) Log.Error("service record: not saved: " + _doNotReplace);
            _saveFailureLogged = true;
            return;
        }
        try
        {
            SavedFiles.WriteAtomic(filePath, Encoding.UTF8.GetBytes(JsonRecords.ToJson(gameData)));
            _saveFailureLogged = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // One line per run of failures; the next save that works ends the run.
            if (!_saveFailureLogged) Log.Error($"service record {filePath}: cannot write: {ex.Message}");
            _saveFailureLogged = true;
        }
    }

    public void InitGameData() => GameData = new GameData();

    public void CheckInItSave() => SetLocalData(GameConstants_Zentorq.LocalGameDataPath, GameData);

    /// <summary>
    /// Loads the record by the rules of every saved file: no file makes a fresh one (written at once); a file
    /// that reads is taken; a damaged one is kept aside byte for byte and whatever of it still reads is carried
    /// over, in one line. Then the record is written back whole.
    /// </summary>
    public void NoInternetLoadGameData()
    {
        var path = GameConstants_Zentorq.LocalGameDataPath;
        GameData? read = null;
        SavedFiles.Opened opened;
        try
        {
            opened = SavedFiles.Open(path, "service record", writer: true, bytes =>
            {
                read = Parse(bytes, out var salvage);
                return salvage;
            });
        }
        catch (SavedFileException ex)
        {
            // The file is there but cannot be read: work from a fresh record and never write over that file.
            Log.Error("service record: " + ex.Message);
            _doNotReplace = ex.Message;
            InitGameData();
            return;
        }
        _doNotReplace = opened.DoNotReplace;
        if (opened.Bytes == null)
        {
            InitGameData();
            SetLocalData(path, GameData);
            return;
        }
        GameData = read ?? new GameData();
        CheckInItSave();
    }

    /// <summary>The record in <paramref name="bytes"/>: whole when it reads as one, else what can be salvaged.</summary>
    static GameData Parse(byte[] bytes, out SavedFiles.Salvage salvage)
    {
        string? text = null;
        try { text = new UTF8Encoding(false, true).GetString(bytes).TrimStart('\uFEFF', ' ', '\t', '\r', '\n'); }
        catch (DecoderFallbackException) { }
        if (text != null && text.StartsWith('{') && JsonRecords.TryFromJson<GameData>(text, out var whole) && whole != null)
        {
            salvage = new SavedFiles.Salvage(Array.Empty<string>(), false, "the whole record");
            return whole;
        }
        var record = new GameData();
        var kept = SalvageFields(bytes, record);
        salvage = new SavedFiles.Salvage(new[] { "not a readable record" }, true, kept.Count == 0 ? "nothing" : string.Join(", ", kept));
        return record;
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
