namespace Velk.Client.Tests;

/// <summary>
/// Tests that swap a hook every client in the process shares (the record codec's log)
/// or count what their thread allocates while the codec may log: they run alone, after the others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "process-wide hooks";
}
