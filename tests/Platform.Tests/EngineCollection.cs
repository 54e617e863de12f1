namespace Rollcourse.Platform.Tests;

/// <summary>Engine state is process-wide: tests that drive the engine run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public class EngineCollection { }
