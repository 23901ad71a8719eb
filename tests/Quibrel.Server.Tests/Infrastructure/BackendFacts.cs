/*
 * Decides, while xUnit discovers tests, whether a database test can run. A method marked DbFact or
 * DbTheory goes to the matching discoverer, which asks Backend for a reason to skip: it yields one
 * skipped case if there is a reason and otherwise leaves the work to xUnit's own discoverer.
 */
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Quibrel.Server.Tests.Infrastructure;

/// <summary>Marks a test class that runs against PostgreSQL; its tests skip when no database is given.</summary>
public interface IPostgresTests;

public static class Backend
{
    public const string PostgresVariable = "QUIBREL_TEST_PG";

    /// <summary>
    /// An empty variable counts as unset. PostgresServer reads this same property, so skipping and
    /// starting agree.
    /// </summary>
    public static string? PostgresConnectionString =>
        Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } s ? s : null;

    /// <summary>
    /// Looks at the class under test, not the one declaring the method, so a test inherited from a
    /// shared base can run for one subclass and skip for another.
    /// </summary>
    internal static string? SkipReason(ITestMethod method)
    {
        var type = method.TestClass.Class.ToRuntimeType();
        return typeof(IPostgresTests).IsAssignableFrom(type) && PostgresConnectionString is null
            ? $"{PostgresVariable} is not set; `source .ci/postgres.sh` starts a local PostgreSQL for these tests"
            : null;
    }
}

/// <summary>A fact that runs on every database backend its class stands for.</summary>
[XunitTestCaseDiscoverer("Quibrel.Server.Tests.Infrastructure.DbFactDiscoverer", "Quibrel.Server.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class DbFactAttribute : FactAttribute;

/// <summary>A theory that runs on every database backend its class stands for.</summary>
[XunitTestCaseDiscoverer("Quibrel.Server.Tests.Infrastructure.DbTheoryDiscoverer", "Quibrel.Server.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class DbTheoryAttribute : TheoryAttribute;

/// <summary>
/// DbFactAttribute names this class and its assembly in strings, so a rename must be repeated
/// there; the theory pair works alike.
/// </summary>
public sealed class DbFactDiscoverer(IMessageSink sink) : FactDiscoverer(sink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute) =>
        Backend.SkipReason(method) is { } reason
            ? [new XunitSkippedDataRowTestCase(DiagnosticMessageSink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method, reason, null)]
            : base.Discover(options, method, attribute);
}

public sealed class DbTheoryDiscoverer(IMessageSink sink) : TheoryDiscoverer(sink)
{
    /// <summary>
    /// A skipped theory shows up as one case, whatever its number of data rows, as the base
    /// discoverer that handles the rows is not called.
    /// </summary>
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute) =>
        Backend.SkipReason(method) is { } reason
            ? [new XunitSkippedDataRowTestCase(DiagnosticMessageSink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method, reason, null)]
            : base.Discover(options, method, attribute);
}
