namespace Korvelin.Services.Tests.Backend;

/// <summary>Tests that send many requests at once, each waiting on a pool thread (as the servers wait for
/// their store's writer): they run alone, or a test beside them could find the pool taken and its own
/// server's answer later than its time limit.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ManyAtOnceCollection
{
    public const string Name = "Many requests at once";
}
