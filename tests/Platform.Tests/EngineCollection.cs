/*
 * Keeps test classes that share the static engine from running in parallel.
 */
namespace Rollcourse.Platform.Tests;

[CollectionDefinition("Engine", DisableParallelization = true)]
public class EngineCollection { }
