namespace Velk.Engine.Tests;

/// <summary>
/// Tests that read what the whole process does (every line of the one engine log, from any
/// thread, or the process's allocation count) and assert what is absent or how much: they run
/// alone, after the others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "process-wide observations";
}
