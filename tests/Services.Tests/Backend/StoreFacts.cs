using Xunit.Abstractions;
using Xunit.Sdk;

namespace Korvelin.Services.Tests.Backend;

/// <summary>A test of the shared backend suite: it runs for each kind of backend, and is reported as
/// skipped, with the reason, where its kind's database server is not there.</summary>
[XunitTestCaseDiscoverer("Korvelin.Services.Tests.Backend.StoreFactDiscoverer", "Korvelin.Services.Tests")]
public sealed class StoreFactAttribute : FactAttribute { }

[XunitTestCaseDiscoverer("Korvelin.Services.Tests.Backend.StoreTheoryDiscoverer", "Korvelin.Services.Tests")]
public sealed class StoreTheoryAttribute : TheoryAttribute { }

internal static class StoreSkip
{
    /// <summary>Classes of the suite that run on PostgreSQL say so in their name.</summary>
    public static string? Reason(ITestMethod method) =>
        method.TestClass.Class.Name.Contains("Postgres", StringComparison.Ordinal) && BackendFixture.PostgresConnection is null
            ? BackendFixture.PostgresMissing
            : null;

    public static IXunitTestCase Skipped(IMessageSink sink, ITestFrameworkDiscoveryOptions options, ITestMethod method, string reason) =>
        new XunitSkippedDataRowTestCase(sink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method, reason);
}

public sealed class StoreFactDiscoverer(IMessageSink sink) : FactDiscoverer(sink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute) =>
        StoreSkip.Reason(method) is { } reason
            ? new[] { StoreSkip.Skipped(DiagnosticMessageSink, options, method, reason) }
            : base.Discover(options, method, attribute);
}

public sealed class StoreTheoryDiscoverer(IMessageSink sink) : TheoryDiscoverer(sink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute) =>
        StoreSkip.Reason(method) is { } reason
            ? new[] { StoreSkip.Skipped(DiagnosticMessageSink, options, method, reason) }
            : base.Discover(options, method, attribute);
}
