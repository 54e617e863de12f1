using Rollcourse.Platform;

namespace Rollcourse.Scripting;

/// <summary>
/// Runs an input script inside a host loop. The host calls <see cref="Advance"/> once before every frame,
/// after it has started the input frame (Input.BeginFrame) and before Engine.Frame; Advance feeds this
/// frame's scripted input and returns false once the script is over (every step held, or one failed).
/// The same runner drives the headless host and the desktop host (DesktopOptions.BeforeFrame).
/// </summary>
public sealed class ScriptRunner
{
    readonly IReadOnlyList<ScriptStep> _steps;
    readonly ScriptContext _context;
    int _index;

    public ScriptRunner(IReadOnlyList<ScriptStep> steps, IUiTargets? targets = null)
    {
        _steps = steps;
        _context = new ScriptContext(targets ?? UiQueryTargets.Instance);
    }

    public static ScriptRunner FromFile(string path, IUiTargets? targets = null) => new(ScriptParser.ParseFile(path), targets);

    public bool Finished { get; private set; }
    public bool Passed => Finished && Failure == null;
    /// <summary>"step N (the step) reason" when a step failed.</summary>
    public string? Failure { get; private set; }
    /// <summary>1-based number of the step running now (or that ended the run).</summary>
    public int StepNumber => Math.Min(_index + 1, _steps.Count);
    public int StepCount => _steps.Count;

    /// <summary>"passed" or "failed: step N (...) reason"; null while running.</summary>
    public string? ResultText => !Finished ? null : Failure == null ? "passed" : "failed: " + Failure;

    public bool Advance()
    {
        if (Finished)
        {
            // Frames may go on after the script (a shot's countdown, a route's course): keep reporting the
            // released pointer so an ended touch does not linger.
            if (_context.PointerUsed) Input.SetPointer(_context.PointerPosition, false);
            return false;
        }
        // The frame about to run lasts as long as the last one did (exactly 1/60 s headless).
        var last = Time.unscaledDeltaTime;
        _context.FrameSeconds = last > 0f ? last : 1f / 60f;

        _context.Observe();
        bool running = RunSteps();
        // Once a script has touched the pointer it reports it every frame, so touch phases move on
        // (began, stationary, ended, then no touch) exactly as a real mouse's would.
        if (_context.PointerUsed) Input.SetPointer(_context.PointerPosition, _context.PointerDown);
        return running;
    }

    bool RunSteps()
    {
        while (_index < _steps.Count)
        {
            var step = _steps[_index];
            StepStatus status;
            string reason;
            try { status = step.Tick(_context, out reason); }
            catch (Exception ex)
            {
                status = StepStatus.Failed;
                reason = $"{ex.GetType().Name}: {ex.Message}";
            }
            switch (status)
            {
                case StepStatus.Running: return true;
                case StepStatus.Failed:
                    Failure = $"step {_index + 1} ({step.Json}) {reason}";
                    Finished = true;
                    return false;
                default:
                    _index++;
                    break;
            }
        }
        Finished = true;
        return false;
    }

    /// <summary>Ends a run that its host stopped (time limit): the step it was on fails with the reason.</summary>
    public void Abort(string reason)
    {
        if (Finished) return;
        Finished = true;
        Failure = _index < _steps.Count ? $"step {_index + 1} ({_steps[_index].Json}) {reason}" : reason;
    }
}
