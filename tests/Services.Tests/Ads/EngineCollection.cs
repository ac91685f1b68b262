namespace Korvelin.Services.Tests.Ads;

/// <summary>The ad stand-ins draw on the current engine's world: these tests run alone, never beside
/// another test's engine.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "One engine at a time";
}
