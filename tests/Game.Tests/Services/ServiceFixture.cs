using Rollcourse.Platform;

namespace Rollcourse.Game.Tests.Services;

/// <summary>A fresh engine over a data folder of its own, with the log kept for the test to read.</summary>
public abstract class ServiceFixture : IDisposable
{
    protected readonly string _dir = Path.Combine(Path.GetTempPath(), "rollcourse-services-" + Guid.NewGuid().ToString("N"));
    protected readonly List<string> _lines = new();

    protected ServiceFixture()
    {
        Engine.ResetAll();
        Directory.CreateDirectory(_dir);
        DataPaths.Override = _dir;
        PlayerPrefs.Open(_dir);
        Log.Sink = l => { lock (_lines) _lines.Add(l); };
    }

    public void Dispose()
    {
        Engine.ResetAll();
        Log.Sink = l => Console.Error.WriteLine(l);
        DataPaths.Override = null;
        PlayerPrefs.Open(null);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
