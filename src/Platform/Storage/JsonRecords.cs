using System.Text.Json;

namespace Rollcourse.Platform;

/// <summary>
/// JSON of plain records: public fields and properties, members named exactly as declared, enumerations
/// as integers, arrays and lists as JSON arrays.
/// </summary>
public static class JsonRecords
{
    static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNamingPolicy = null,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    static readonly JsonSerializerOptions Indented = new(Options) { WriteIndented = true };

    public static string ToJson<T>(T value, bool indented = false) => JsonSerializer.Serialize(value, indented ? Indented : Options);

    /// <summary>Throws JsonException on malformed input.</summary>
    public static T? FromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    public static bool TryFromJson<T>(string json, out T? value)
    {
        try { value = FromJson<T>(json); return true; }
        catch (JsonException) { value = default; return false; }
        catch (NotSupportedException) { value = default; return false; }
    }

    /// <summary>
    /// The reader's complaint with the place as an editor shows it, "line L, column C: ...", counted from 1
    /// (the reader counts from 0 and appends its own numbers to the message).
    /// </summary>
    public static string ErrorText(JsonException ex)
    {
        var message = ex.Message;
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut >= 0) message = message[..cut].TrimEnd();
        if (ex.LineNumber is not { } line) return message;
        var column = (ex.BytePositionInLine ?? 0) + 1;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"line {line + 1}, column {column}: {message}");
    }
}
