using Rollcourse.Platform;

namespace Rollcourse.Game;

public enum TimeTypes { Increment = 0, Decrement = 1 }

public enum TimeFormats { SS = 0, SS_MS = 1, MM_SS = 2, MM_SS_MS = 3, Auto = 4 }

/// <summary>
/// The clock of the heads-up display: counts down or up in game time (so a pause freezes it) and shows
/// itself in one of five layouts. Reaching zero only stops it.
/// </summary>
public class TimerScript : Component
{
    public static TimerScript? myScript;

    public Text? Text_Timer;
    public float TimeInSec;
    public TimeTypes TimeType;
    public TimeFormats TimeFormat;
    [NonSerialized] public int min;
    [NonSerialized] public int Sec;
    [NonSerialized] public int MilliSec;
    [NonSerialized] public bool TimerCanRun = true;

    // The text is rebuilt only when what it shows changes, and the whole-second layouts come from a
    // table built once, so a running clock costs no allocation per frame.
    [NonSerialized] int _shownKey = -1;
    static readonly string?[] WholeSeconds = new string?[2 * 6000];

    protected override void Awake() => myScript = this;

    protected override void Update()
    {
        if (TimeType == TimeTypes.Decrement) Step(-1f);
        if (TimeType == TimeTypes.Increment) Step(1f);
    }

    void Step(float sign)
    {
        if (TimeInSec <= 0f)
        {
            if (TimerCanRun) TimerCanRun = false;
            return;
        }
        if (!TimerCanRun) return;
        TimeInSec += sign * Time.deltaTime;
        Refresh();
    }

    /// <summary>Splits <see cref="TimeInSec"/> into the shown parts and writes the text.</summary>
    public void Refresh()
    {
        int c = (int)MathF.Ceiling(TimeInSec);
        min = c / 60;
        Sec = c % 60;
        MilliSec = (int)(MathF.Ceiling(TimeInSec * 1000f) % 100f);
        if (Text_Timer == null) return;
        var format = TimeFormat == TimeFormats.Auto ? (min > 0 ? TimeFormats.MM_SS_MS : TimeFormats.SS_MS) : TimeFormat;
        int key = ((int)format * 1_000_000) + (min * 60 + Sec) * 100 + (HasMs(format) ? MilliSec : 0);
        if (key == _shownKey) return;
        _shownKey = key;
        Text_Timer.text = Format(format, min, Sec, MilliSec);
    }

    static bool HasMs(TimeFormats f) => f is TimeFormats.SS_MS or TimeFormats.MM_SS_MS;

    /// <summary>The clock text of one layout (<see cref="TimeFormats.Auto"/> resolved by the caller or here).</summary>
    public static string Format(TimeFormats format, int min, int sec, int milliSec)
    {
        if (format == TimeFormats.Auto) format = min > 0 ? TimeFormats.MM_SS_MS : TimeFormats.SS_MS;
        int whole = min * 60 + sec;
        switch (format)
        {
            case TimeFormats.SS:
                return whole >= 0 && whole < 6000 ? WholeSeconds[whole] ??= Two(sec) : Two(sec);
            case TimeFormats.MM_SS:
                return whole >= 0 && whole < 6000 ? WholeSeconds[6000 + whole] ??= Two(min) + ":" + Two(sec) : Two(min) + ":" + Two(sec);
            case TimeFormats.SS_MS:
                return Two(sec) + ":" + milliSec + "s";
            default:
                return Two(min) + ":" + Two(sec) + ":" + milliSec + "s";
        }
    }

    static string Two(int v) => v.ToString("00", System.Globalization.CultureInfo.InvariantCulture);

    protected override void OnDestroy()
    {
        if (myScript == this) myScript = null;
    }

    [ResetStatics]
    internal static void Reset() => myScript = null;
}
