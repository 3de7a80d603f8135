using SmallCity.Backend;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace SmallCity.Tests.Backend;

public enum StoreKind { Sqlite, Postgres }

/// <summary>Tests of the service written once and run on each store: the class is abstract, and a nested
/// OnSqlite and OnPostgres class runs every test on its store. On PostgreSQL each service gets a database of
/// its own on one server per test run.</summary>
public abstract class OnBothStores(StoreKind store)
{
    protected StoreKind Kind { get; } = store;

    protected Task<LiveBackend> Start(Action<BackendOptions>? configure = null, Action<string>? prepare = null) =>
        LiveBackend.StartAsync(Kind, configure, prepare);

    /// <summary>Options for a service on a fresh data folder and, on PostgreSQL, a fresh database.</summary>
    protected BackendOptions FreshOptions(string dataDir, Action<BackendOptions>? configure = null)
    {
        var options = new BackendOptions { DataDir = dataDir, Port = 0, Database = Kind == StoreKind.Postgres ? TestPostgres.NewDatabase() : null };
        configure?.Invoke(options);
        return options;
    }
}

/// <summary>Marks the classes whose tests need PostgreSQL.</summary>
public interface INeedPostgres;

/// <summary>The test run's PostgreSQL server, started on first use and stopped when the run ends.</summary>
public static class TestPostgres
{
    static readonly Lazy<ScratchPostgres> server = new(() =>
    {
        var s = ScratchPostgres.Start();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => s.Dispose();
        return s;
    });

    public static string NewDatabase() => server.Value.CreateDatabase();

    public static string? Password => server.Value.Password;
}

static class PostgresSkip
{
    /// <summary>Why a test of this class cannot run here, or null.</summary>
    public static string? For(ITestMethod method) =>
        typeof(INeedPostgres).IsAssignableFrom(method.TestClass.Class.ToRuntimeType()) ? ScratchPostgres.Unavailable : null;

    public static IXunitTestCase Skipped(IMessageSink sink, ITestFrameworkDiscoveryOptions options, ITestMethod method, string reason) =>
        new XunitSkippedDataRowTestCase(sink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method, reason);
}

/// <summary>A fact that is reported skipped, with the reason, on the PostgreSQL side where no PostgreSQL can be had.</summary>
[XunitTestCaseDiscoverer("SmallCity.Tests.Backend.StoreFactDiscoverer", "SmallCity.Tests")]
public sealed class StoreFactAttribute : FactAttribute;

/// <summary>A theory that is skipped as <see cref="StoreFactAttribute"/> is.</summary>
[XunitTestCaseDiscoverer("SmallCity.Tests.Backend.StoreTheoryDiscoverer", "SmallCity.Tests")]
public sealed class StoreTheoryAttribute : TheoryAttribute;

public sealed class StoreFactDiscoverer(IMessageSink sink) : FactDiscoverer(sink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute) =>
        PostgresSkip.For(method) is { } reason ? [PostgresSkip.Skipped(DiagnosticMessageSink, options, method, reason)] : base.Discover(options, method, attribute);
}

public sealed class StoreTheoryDiscoverer(IMessageSink sink) : TheoryDiscoverer(sink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute) =>
        PostgresSkip.For(method) is { } reason ? [PostgresSkip.Skipped(DiagnosticMessageSink, options, method, reason)] : base.Discover(options, method, attribute);
}
