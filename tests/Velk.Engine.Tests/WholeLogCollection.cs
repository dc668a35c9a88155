namespace Velk.Engine.Tests;

/// <summary>
/// Tests that read every line of the one engine log (from any thread, workers included) and
/// assert what is absent from it: they run alone, after the others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WholeLogCollection
{
    public const string Name = "whole engine log";
}
