using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Rollcourse.Platform;

/// <summary>
/// Reads the preference file key by key and keeps every pair it can: a value of the wrong kind (true,
/// null, a list) costs only its own key, invalid UTF-8 costs only the keys it falls in, and after a
/// damaged stretch the reader picks up again at the next key. What it could not keep is listed in
/// <see cref="Problems"/>; <see cref="LostAnything"/> tells whether the file holds more than was read (the
/// caller then keeps the file aside before it is replaced).
/// </summary>
public sealed class PrefsReader
{
    public readonly List<KeyValuePair<string, object>> Values = new();
    public readonly List<string> Problems = new();
    public bool LostAnything { get; private set; }

    byte[] _data = Array.Empty<byte>();
    bool _replacedInvalid;

    public static PrefsReader Read(byte[] bytes)
    {
        var r = new PrefsReader();
        r.Run(bytes);
        return r;
    }

    void Run(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        // Some editors put a byte-order mark in front of UTF-8 text; it carries nothing.
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        if (IsBlank(span))
        {
            Problems.Add("the file is empty"); // nothing in it to lose
            return;
        }
        if (!Utf8.IsValid(span))
        {
            Lost($"invalid UTF-8 at byte {FirstInvalidByte(span) + (bytes.Length - span.Length)}");
            // Decoding with replacement keeps every readable character where it was; keys and texts that
            // hold a replaced byte are the unreadable ones.
            _data = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(span));
            _replacedInvalid = true;
        }
        else _data = span.ToArray();
        Parse();
    }

    void Parse()
    {
        int segment = 0;        // where the current stretch starts in _data
        bool resumed = false;   // a stretch after damage: read as if an object had just opened
        bool first = true;
        while (true)
        {
            byte[] buffer = resumed ? Prefix(segment) : _data;
            var reader = new Utf8JsonReader(buffer, new JsonReaderOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = JsonCommentHandling.Skip,
            });
            long failedAt;
            try
            {
                ReadObject(ref reader, first);
                return;
            }
            catch (JsonException)
            {
                failedAt = reader.BytesConsumed + (resumed ? segment - 1 : 0);
            }
            if (first) Lost($"unreadable from {Where((int)failedAt)}");
            first = false;
            int next = NextKey((int)failedAt + 1);
            if (next < 0) return;
            segment = next;
            resumed = true;
        }
    }

    /// <summary>Reads one object's pairs; text that is not an object is reported and nothing is read.</summary>
    void ReadObject(ref Utf8JsonReader reader, bool first)
    {
        if (!reader.Read()) throw new JsonException("nothing to read");
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            if (first) Lost("it is not a JSON object of keys and values");
            return;
        }
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.EndObject)
            {
                if (reader.Read()) Lost($"more text after the end, at {Where((int)reader.TokenStartIndex)}");
                return;
            }
            var name = reader.GetString()!;
            reader.Read();
            Pair(ref reader, name);
        }
    }

    void Pair(ref Utf8JsonReader reader, string name)
    {
        if (_replacedInvalid && name.Contains('\uFFFD')) { Skip(ref reader); Lost("a key name is not valid text"); return; }
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
            {
                var s = reader.GetString()!;
                if (_replacedInvalid && s.Contains('\uFFFD')) Lost($"key '{name}' is not valid text, skipped");
                else Values.Add(new(name, s));
                return;
            }
            case JsonTokenType.Number:
            {
                var raw = Encoding.ASCII.GetString(reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan);
                if (raw.IndexOfAny(new[] { '.', 'e', 'E' }) >= 0)
                {
                    if (double.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
                        && double.IsFinite(d) && Math.Abs(d) <= float.MaxValue)
                        Values.Add(new(name, (float)d));
                    else Lost($"key '{name}' holds {raw}, too large a number, skipped");
                    return;
                }
                if (int.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i))
                {
                    Values.Add(new(name, i));
                    return;
                }
                // A whole number past the 32-bit range: keep the nearest one rather than lose the key.
                var clamped = raw.StartsWith('-') ? int.MinValue : int.MaxValue;
                Values.Add(new(name, clamped));
                Lost($"key '{name}' holds {raw}, beyond the whole-number range, kept as {clamped.ToString(CultureInfo.InvariantCulture)}");
                return;
            }
            default:
                var kind = reader.TokenType switch
                {
                    JsonTokenType.True => "true",
                    JsonTokenType.False => "false",
                    JsonTokenType.Null => "null",
                    JsonTokenType.StartArray => "a list",
                    _ => "an object",
                };
                Skip(ref reader);
                Lost($"key '{name}' holds {kind}, not a number or text, skipped");
                return;
        }
    }

    static void Skip(ref Utf8JsonReader reader)
    {
        if (reader.TokenType is JsonTokenType.StartArray or JsonTokenType.StartObject) reader.Skip();
    }

    void Lost(string problem)
    {
        LostAnything = true;
        Problems.Add(problem);
    }

    /// <summary>"{" then the rest of the data from <paramref name="at"/>: a stretch read as the inside of an object.</summary>
    byte[] Prefix(int at)
    {
        var b = new byte[_data.Length - at + 1];
        b[0] = (byte)'{';
        Array.Copy(_data, at, b, 1, _data.Length - at);
        return b;
    }

    /// <summary>The next quote that starts a key (it follows a ',' or '{', blanks aside), or -1.</summary>
    int NextKey(int from)
    {
        for (int i = Math.Max(from, 0); i < _data.Length; i++)
        {
            if (_data[i] != (byte)'"') continue;
            int j = i - 1;
            while (j >= 0 && _data[j] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') j--;
            if (j >= 0 && _data[j] is (byte)',' or (byte)'{') return i;
        }
        return -1;
    }

    /// <summary>"line L, column C", 1-based, of a byte offset.</summary>
    string Where(int offset)
    {
        int line = 1, col = 1;
        for (int i = 0; i < Math.Min(offset, _data.Length); i++)
        {
            if (_data[i] == (byte)'\n') { line++; col = 1; }
            else if ((_data[i] & 0xC0) != 0x80) col++;
        }
        return $"line {line}, column {col}";
    }

    static bool IsBlank(ReadOnlySpan<byte> s)
    {
        foreach (var b in s)
            if (b is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')) return false;
        return true;
    }

    static int FirstInvalidByte(ReadOnlySpan<byte> s)
    {
        var chars = new char[s.Length];
        Utf8.ToUtf16(s, chars, out int read, out _, replaceInvalidSequences: false);
        return read;
    }
}
