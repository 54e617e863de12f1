using System.Numerics;
using Rollcourse.Platform;

namespace Rollcourse.Scripting;

public enum TargetKind { Handler, Text, Path }

/// <summary>What a script points at: "handler:NAME" (with an optional argument), "text:Play" or "path:Canvas/Menu/Play".</summary>
public readonly record struct ScriptTarget(TargetKind Kind, string Value, string? Argument)
{
    public static bool TryParse(string text, string? argument, out ScriptTarget target, out string error)
    {
        target = default;
        error = "";
        int colon = text.IndexOf(':');
        var prefix = colon < 0 ? "" : text[..colon];
        var value = colon < 0 ? "" : text[(colon + 1)..];
        TargetKind kind;
        switch (prefix)
        {
            case "handler": kind = TargetKind.Handler; break;
            case "text": kind = TargetKind.Text; break;
            case "path": kind = TargetKind.Path; break;
            default:
                error = $"target '{text}' must start with handler:, text: or path:";
                return false;
        }
        if (value.Length == 0)
        {
            error = $"target '{text}' names nothing after '{prefix}:'";
            return false;
        }
        if (argument != null && kind != TargetKind.Handler)
        {
            error = "\"arg\" goes only with a handler: target";
            return false;
        }
        target = new ScriptTarget(kind, value, argument);
        return true;
    }

    public override string ToString()
    {
        var prefix = Kind switch { TargetKind.Handler => "handler", TargetKind.Text => "text", _ => "path" };
        return Argument == null ? $"{prefix}:{Value}" : $"{prefix}:{Value} (arg {Argument})";
    }
}

/// <summary>How scripts see the UI: the visible elements a target names and where they are on screen.</summary>
public interface IUiTargets
{
    /// <summary>Visible elements matching the target (for handlers: visible, interactable buttons), in a stable order.</summary>
    IReadOnlyList<GameObject> FindVisible(ScriptTarget target);

    /// <summary>Screen centre in pixels, origin top-left, of a visible element.</summary>
    bool TryGetScreenCenter(GameObject element, out Vector2 topLeftPixels);
}

/// <summary>The real UI, through <see cref="UiQuery"/>: what a player could see and click.</summary>
public sealed class UiQueryTargets : IUiTargets
{
    public static readonly UiQueryTargets Instance = new();

    public IReadOnlyList<GameObject> FindVisible(ScriptTarget target)
    {
        switch (target.Kind)
        {
            case TargetKind.Handler: return UiQuery.ButtonsInvoking(target.Value, target.Argument).ToList();
            case TargetKind.Text: return UiQuery.ElementsShowingText(target.Value).ToList();
            default:
            {
                var found = GameObject.Find(target.Value);
                return found != null && UiQuery.IsVisible(found) ? new[] { found } : Array.Empty<GameObject>();
            }
        }
    }

    public bool TryGetScreenCenter(GameObject element, out Vector2 topLeftPixels) =>
        UiQuery.TryGetScreenCenter(element, out topLeftPixels);
}
