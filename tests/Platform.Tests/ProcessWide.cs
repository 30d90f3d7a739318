namespace Platform.Tests;

/// <summary>Tests of what a process has only one of (the runtime's collector, the console), run apart from the rest.</summary>
[Xunit.CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "process-wide";
}
