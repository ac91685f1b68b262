namespace Korvelin.Services.Tests.Ads;

/// <summary>Tests on the engine (the stand-ins draw on the current engine's world) or on the process-wide
/// log: they run one at a time and alone, never beside another test's engine or a backend test's log lines.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "One engine at a time";
}
