using System.Runtime.CompilerServices;

namespace Rollcourse.Tests;

/// <summary>Engine and game state is process-wide: tests that drive it run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public class EngineCollection { }

static class GameInstalled
{
    // The game's start-up installs its sounds before any content loads; tests that bring their own scenes
    // skip the executable's wiring, so the assembly installs them once for all of them.
#pragma warning disable CA2255 // a test assembly's own start-up
    [ModuleInitializer]
    internal static void Install() => Platform.AudioClips.Bank = Game.GameSounds.Instance;
#pragma warning restore CA2255
}
