using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Rollcourse.Platform;

/// <summary>A 1-based line and column in a text file (0, 0: unknown).</summary>
public readonly record struct TextPosition(int Line, int Column)
{
    public bool Known => Line > 0;
}

/// <summary>
/// One JSON file held as UTF-8 so that every element of its parsed document can say where it was written:
/// the document reads straight from this buffer, so an element's raw bytes are a slice of it and their
/// offset is the element's place in the file. Messages then point editors at the offending token.
/// </summary>
public sealed class ContentText
{
    public static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    readonly byte[] _utf8;
    readonly int _start;
    readonly int[] _lineStarts;

    /// <summary>The file as messages name it ("content/courses/level03.json").</summary>
    public string File { get; }

    public ContentText(string file, string text)
    {
        File = file;
        int n = Encoding.UTF8.GetByteCount(text);
        // Pinned so that the offsets of slices stay meaningful however the collector moves things.
        _utf8 = GC.AllocateUninitializedArray<byte>(n, pinned: true);
        Encoding.UTF8.GetBytes(text, _utf8);
        // A leading byte-order mark is not part of the JSON.
        _start = n >= 3 && _utf8[0] == 0xEF && _utf8[1] == 0xBB && _utf8[2] == 0xBF ? 3 : 0;
        var starts = new List<int> { 0 };
        for (int i = 0; i < n; i++)
            if (_utf8[i] == (byte)'\n') starts.Add(i + 1);
        _lineStarts = starts.ToArray();
    }

    /// <summary>Parses the text; a syntax error is a <see cref="ContentException"/> with its line and column.</summary>
    public JsonDocument Parse()
    {
        try { return JsonDocument.Parse(_utf8.AsMemory(_start), Options); }
        catch (JsonException ex)
        {
            var msg = ex.Message;
            int cut = msg.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) msg = msg[..cut];
            var line = (int)(ex.LineNumber ?? 0) + 1;
            var column = (int)(ex.BytePositionInLine ?? 0) + 1;
            throw new ContentException($"{File}: line {line}, column {column}: {msg}", new TextPosition(line, column), ContentErrorCode.Syntax);
        }
    }

    /// <summary>Where <paramref name="el"/> starts; unknown when it is not from this text's document.</summary>
    public TextPosition PositionOf(JsonElement el)
    {
        if (el.ValueKind == JsonValueKind.Undefined) return default;
        return PositionAt(OffsetOf(JsonMarshal.GetRawUtf8Value(el)));
    }

    /// <summary>Where the name of <paramref name="property"/> starts (its opening quote).</summary>
    public TextPosition PositionOfName(JsonProperty property)
    {
        long off = OffsetOf(JsonMarshal.GetRawUtf8PropertyName(property));
        return PositionAt(off > 0 ? off - 1 : off);
    }

    long OffsetOf(ReadOnlySpan<byte> slice)
    {
        if (_utf8.Length == 0) return -1;
        long off = Unsafe.ByteOffset(ref _utf8[0], ref MemoryMarshal.GetReference(slice));
        return off >= 0 && off <= _utf8.Length ? off : -1;
    }

    // Elements are mostly asked for in file order: carry on counting from the last answer on the same line,
    // so a file written on one long line costs a pass, not a pass per element.
    int _lastLine = -1, _lastOffset, _lastColumn;

    TextPosition PositionAt(long offset)
    {
        if (offset < 0) return default;
        int line = Array.BinarySearch(_lineStarts, (int)offset);
        if (line < 0) line = ~line - 1;
        // Columns count characters, as editors do: continuation bytes of a UTF-8 sequence add nothing.
        int from = Math.Max(_lineStarts[line], _start), column = 1;
        if (line == _lastLine && offset >= _lastOffset) { from = _lastOffset; column = _lastColumn; }
        for (int i = from; i < offset; i++)
            if ((_utf8[i] & 0xC0) != 0x80) column++;
        _lastLine = line;
        _lastOffset = (int)offset;
        _lastColumn = column;
        return new TextPosition(line + 1, column);
    }
}
