using System.Text.Json;
using Rollcourse.Hosting;

namespace Rollcourse.Scripting;

/// <summary>
/// Runs a bot route through a course. A route is a step list like an input script, plus route-only step
/// forms (<see cref="ParseRouteStep"/>); its outcome comes from <see cref="HostHooks.RouteOutcome"/> when
/// the game provides one: the run ends when the hook returns a text, and only "completed ..." succeeds.
/// Without the hook a route is judged like a script.
/// </summary>
public sealed class RouteRunner
{
    readonly ScriptRunner _steps;
    readonly Func<string?>? _outcome;

    public RouteRunner(IReadOnlyList<ScriptStep> steps, IUiTargets? targets = null, Func<string?>? outcome = null)
    {
        _steps = new ScriptRunner(steps, targets);
        _outcome = outcome;
    }

    public static IReadOnlyList<ScriptStep> ParseFile(string path)
    {
        try { return ScriptParser.ParseFile(path, ParseRouteStep); }
        catch (ScriptFormatException ex) when (!ex.Message.StartsWith(path, StringComparison.Ordinal))
        {
            // Route forms report without the file; name it as the script forms do.
            throw new ScriptFormatException($"{path}: {ex.Message}");
        }
    }

    public static IReadOnlyList<ScriptStep> Parse(string json, string file)
    {
        try { return ScriptParser.Parse(json, file, ParseRouteStep); }
        catch (ScriptFormatException ex) when (!ex.Message.StartsWith(file, StringComparison.Ordinal))
        {
            throw new ScriptFormatException($"{file}: {ex.Message}");
        }
    }

    /// <summary>Step forms only routes have: steering through waypoints, holding, waiting for moving parts.</summary>
    /// <summary>Scripts may use them too (a script that drives the ball to a spot before it checks a page).</summary>
    public static ScriptStep? ParseRouteStep(string form, JsonElement step) => RouteStepParser.Parse(form, step);

    /// <summary>An input script that may also use the route forms.</summary>
    public static IReadOnlyList<ScriptStep> ParseScriptFile(string path) => ParseFile(path);

    public bool Finished { get; private set; }
    public bool Succeeded { get; private set; }
    /// <summary>The text after "result: ", null while running.</summary>
    public string? ResultText { get; private set; }
    public bool HasOutcomeHook => _outcome != null;

    public bool Advance()
    {
        if (Finished) return false;
        if (_outcome != null)
        {
            var outcome = _outcome();
            if (outcome != null)
            {
                Finish(outcome, outcome.StartsWith("completed", StringComparison.Ordinal));
                return false;
            }
        }
        if (_steps.Advance()) return true;
        if (_steps.Failure != null)
        {
            Finish(_steps.ResultText!, false);
            return false;
        }
        if (_outcome == null)
        {
            Finish("passed", true);
            return false;
        }
        return true; // every step done: the course decides how the run ends
    }

    /// <summary>Ends the run at the host's time limit.</summary>
    public void Abort(string reason)
    {
        if (Finished) return;
        if (!_steps.Finished)
        {
            _steps.Abort(reason);
            Finish(_steps.ResultText!, false);
        }
        else Finish("failed: " + reason, false);
    }

    void Finish(string text, bool ok)
    {
        Finished = true;
        Succeeded = ok;
        ResultText = text;
    }
}
