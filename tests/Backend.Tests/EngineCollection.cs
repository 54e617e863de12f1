namespace Rollcourse.Backend.Tests;

/// <summary>Engine and command-line state is process-wide: tests that touch it run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public class EngineCollection { }
