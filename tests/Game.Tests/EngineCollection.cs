namespace Rollcourse.Game.Tests;

/// <summary>Engine and game state is process-wide: tests that drive it run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public class EngineCollection { }
