namespace RunaEngine.Tests;

/// <summary>
/// The engine is process-wide (and Raylib holds one window per process), so every test that starts it runs
/// in this one collection, one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "engine";
}
