namespace Rollcourse.Platform;

/// <summary>
/// Stable numbers for kinds of content problems, printed by the check command as RCnnnn so that a
/// designer can look one up; never renumber one that shipped.
/// </summary>
public enum ContentErrorCode
{
    /// <summary>Not valid JSON, or the file cannot be read.</summary>
    Syntax = 1,
    /// <summary>A file, prefab or include that does not exist, or a file whose top level has the wrong shape.</summary>
    MissingFile = 2,
    /// <summary>Prefabs or includes that include themselves.</summary>
    Cycle = 3,
    /// <summary>A key or field that nothing reads.</summary>
    UnknownField = 101,
    /// <summary>A component or asset type that does not exist.</summary>
    UnknownType = 102,
    /// <summary>A value of the wrong kind (a string where a number belongs, ...).</summary>
    WrongKind = 103,
    /// <summary>A name or number that is not one of the enumeration's values.</summary>
    UnknownEnumValue = 104,
    /// <summary>A number that is not finite or lies outside what the field can hold or sensibly mean.</summary>
    OutOfRange = 105,
    /// <summary>An asset name that no asset file defines.</summary>
    UnknownAsset = 106,
    /// <summary>An object path that finds nothing, finds an object without the component asked for, or an animation track's object that is not there.</summary>
    BadReference = 107,
    /// <summary>An operation name that no component of the target has, or an argument it cannot take.</summary>
    UnknownOperation = 108,
    /// <summary>Anything else the loader refuses (a duplicate asset, a lazy include with extra parts, ...).</summary>
    Invalid = 109,
    /// <summary>A script or route step the runner would refuse.</summary>
    BadStep = 201,
    /// <summary>A script's handler: target that names an operation no component has.</summary>
    UnknownHandler = 202,
    /// <summary>A script step naming a scene that does not exist.</summary>
    UnknownScene = 203,
    /// <summary>A language table without a header, with a wrong column count, or without a key the game uses.</summary>
    LanguageTable = 301,
    /// <summary>A packaged configuration document or the device profile that the game could not use as it stands.</summary>
    ServiceDocument = 401,
}

/// <summary>Bad content: one message naming the file, the object path and the field.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message) : this(message, default, ContentErrorCode.Invalid) { }

    public ContentException(string message, TextPosition position, ContentErrorCode code) : base(message)
    {
        Position = position;
        Code = code;
    }

    /// <summary>Where in the file the offending token starts (unknown for problems of a whole file).</summary>
    public TextPosition Position { get; }
    public ContentErrorCode Code { get; }

    public string CodeText => "RC" + ((int)Code).ToString("D4", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The message as compilers print theirs ("FILE(LINE,COL): error RCnnnn: rest"), so editors jump to it.
    /// The file is the part of the message before the first ": ".
    /// </summary>
    public string CompilerStyle()
    {
        var msg = Message;
        int cut = msg.IndexOf(": ", StringComparison.Ordinal);
        var file = cut > 0 ? msg[..cut] : "content";
        var rest = cut > 0 ? msg[(cut + 2)..] : msg;
        // A message that says "line L[, column C]" itself: the position now leads.
        if (Position.Known && rest.StartsWith("line ", StringComparison.Ordinal))
        {
            int colon = rest.IndexOf(": ", StringComparison.Ordinal);
            if (colon > 0) rest = rest[(colon + 2)..];
        }
        var at = Position.Known ? $"({Position.Line},{Position.Column})" : "";
        return $"{file}{at}: error {CodeText}: {rest}";
    }
}

/// <summary>
/// Loading stops at the first problem; the check command wants them all. While a collector is open on
/// this thread, the loader records each problem and goes on with the next field, object or file.
/// </summary>
public static class ContentProblems
{
    [ThreadStatic] static List<ContentException>? _collector;

    public static bool Collecting => _collector != null;

    /// <summary>Records problems on this thread into <paramref name="into"/> until the result is disposed.</summary>
    public static IDisposable Collect(List<ContentException> into)
    {
        var previous = _collector;
        _collector = into;
        return new Scope(previous);
    }

    /// <summary>Exception filter: records the problem and returns true when collecting; false lets it fly.</summary>
    public static bool Absorb(ContentException ex)
    {
        if (_collector == null) return false;
        _collector.Add(ex);
        return true;
    }

    /// <summary>Records the problem when collecting; throws it otherwise.</summary>
    public static void Raise(ContentException ex)
    {
        if (!Absorb(ex)) throw ex;
    }

    sealed class Scope : IDisposable
    {
        readonly List<ContentException>? _previous;
        public Scope(List<ContentException>? previous) { _previous = previous; }
        public void Dispose() => _collector = _previous;
    }
}
