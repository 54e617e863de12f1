using Rollcourse.Hosting;
using Rollcourse.Platform;
using Rollcourse.Scripting;

namespace Rollcourse.Cli;

/// <summary>Where a command line run writes and where its scenes come from (tests swap both).</summary>
public sealed class CliEnvironment
{
    public TextWriter Out { get; init; } = Console.Out;
    public TextWriter Err { get; init; } = Console.Error;
    /// <summary>Scenes for the run; null reads the content folder.</summary>
    public Func<ISceneProvider>? Provider { get; init; }
    /// <summary>The UI as scripts see it; null is the real UI.</summary>
    public IUiTargets? Targets { get; init; }
    /// <summary>Ends a command that runs until interrupted (<c>backend serve</c>); tests use it in place of Ctrl+C.</summary>
    public CancellationToken Stop { get; init; }

    internal ISceneProvider CreateProvider() => Provider?.Invoke() ?? new ContentSceneProvider(ContentPaths.Root, Hosting.Wiring.ComponentAssemblies);
}

/// <summary>A command given values it cannot use: exit 2 with this one message.</summary>
public sealed class UsageException : Exception
{
    public UsageException(string message) : base(message) { }
}
