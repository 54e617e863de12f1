using System.Runtime.CompilerServices;
using Rollcourse.Platform;

namespace Rollcourse.Game.Tests;

static class GameInstalled
{
    // The game's start-up installs its sounds before any content loads; tests that load content or play
    // sounds without the command line need the same, once for the whole assembly.
#pragma warning disable CA2255 // a test assembly's own start-up
    [ModuleInitializer]
    internal static void Install() => AudioClips.Bank = GameSounds.Instance;
#pragma warning restore CA2255
}

/// <summary>Engine and game state is process-wide: tests that drive it run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public class EngineCollection { }
