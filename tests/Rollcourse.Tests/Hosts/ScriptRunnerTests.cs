/*
 * Pins down the frame timing of scripts and the key names they accept. Each test parses a short
 * JSON script and drives a ScriptRunner by hand, calling Input.BeginFrame before Advance and
 * Engine.Frame after it. Engine state is shared, so it is reset around each test.
 */
using Rollcourse.Scripting;
using Rollcourse.Platform;

namespace Rollcourse.Tests.Hosts;

[Collection("Engine")]
public sealed class ScriptRunnerTests : IDisposable
{
    public ScriptRunnerTests() => Engine.ResetAll();
    public void Dispose() => Engine.ResetAll();

    /// <summary>
    /// Counts the engine frames run before Advance returns false. A script that is done on the
    /// first call, such as a wait of 0, gives 0. A failed script also stops the loop, so Passed is
    /// checked before the count is trusted.
    /// </summary>
    static int FramesUntilDone(string script)
    {
        var runner = new ScriptRunner(ScriptParser.Parse(script, "test.json"));
        int frames = 0;
        while (true)
        {
            Input.BeginFrame();
            if (!runner.Advance()) break;
            Engine.Frame(1f / 60f);
            frames++;
        }
        Assert.True(runner.Passed, runner.ResultText);
        return frames;
    }

    // Waits count real frames, so scripts line up with the fixed 1/60 s headless frame exactly, also
    // while the game is paused.
    [Theory]
    [InlineData("""[{"wait": 1.5}]""", 1f, 90)]
    [InlineData("""[{"wait": 1.5}]""", 0f, 90)]
    [InlineData("""[{"wait": 0}]""", 1f, 0)]
    [InlineData("""[{"wait": 0.5}, {"wait": 0.25}]""", 1f, 45)]
    [InlineData("""[{"key": "Space"}]""", 1f, 3)]
    public void WaitsAndKeysTakeExactFrames(string script, float timeScale, int frames)
    {
        Time.timeScale = timeScale;
        Assert.Equal(frames, FramesUntilDone(script));
    }

    [Theory]
    [InlineData("Up", KeyCode.UpArrow)]
    [InlineData("Enter", KeyCode.Return)]
    [InlineData("esc", KeyCode.Escape)]
    [InlineData("7", KeyCode.Alpha7)]
    [InlineData("W", KeyCode.W)]
    [InlineData("LeftArrow", KeyCode.LeftArrow)]
    public void KeyNamesAndAliases(string name, KeyCode key)
    {
        var runner = new ScriptRunner(ScriptParser.Parse($$"""[{"keyDown": "{{name}}"}]""", "test.json"));
        Input.BeginFrame();
        Assert.True(runner.Advance());
        Assert.True(Input.GetKeyDown(key));
        // The press is seen in the first frame; the script ends on the next Advance, with the key
        // still down.
        Engine.Frame(1f / 60f);
        Input.BeginFrame();
        Assert.False(runner.Advance());
        Assert.True(Input.GetKey(key)); // still held: only keyUp lets go
    }
}
