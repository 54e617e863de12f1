/*
 * Checks level filtering and the folding of repeated log lines by pointing the static Log.Sink at
 * a list, then putting the old sink and the Info level back.
 */
namespace Rollcourse.Platform.Tests.Core;

[Collection("Engine")]
public sealed class LogTests : IDisposable
{
    readonly List<string> _lines = new();
    readonly Action<string> _oldSink = Log.Sink;

    public LogTests()
    {
        Engine.ResetAll();
        Log.Sink = _lines.Add;
    }

    public void Dispose()
    {
        Log.Level = LogLevel.Info;
        Log.Sink = _oldSink;
        Engine.ResetAll();
    }

    [Theory]
    [InlineData(LogLevel.Debug, "d|i|e")]
    [InlineData(LogLevel.Info, "i|e")]
    [InlineData(LogLevel.Error, "e")]
    public void LevelChoosesWhatReachesTheSink(LogLevel level, string expected)
    {
        Log.Level = level;
        Log.Debug("d");
        Log.Info("i");
        Log.Error("e");
        Log.Flush();
        Assert.Equal(expected, string.Join('|', _lines));
        Assert.Equal(1, Log.ErrorCount);
    }

    [Fact]
    public void RepeatsBackToBackAreShownOnceThenCounted()
    {
        Log.Level = LogLevel.Debug;
        for (int i = 0; i < 600; i++) Log.Debug("canRotate");
        Log.Info("scaling");
        Log.Info("canRotate");
        Log.Error("bad");
        Log.Error("bad");
        // A run's count is written when a different line or a flush ends it. "canRotate" after
        // "scaling" is therefore a new run of one, without a count, and the second flush has
        // nothing left to write.
        Log.Flush();
        Log.Flush();
        Assert.Equal(new[] { "canRotate", "canRotate (x600)", "scaling", "canRotate", "bad", "bad (x2)" }, _lines);
        Assert.Equal(2, Log.ErrorCount); // every error counts, even the ones folded into a count
    }
}
