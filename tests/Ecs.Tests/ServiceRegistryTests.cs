/*
 * Pins down a process-wide registry that holds one object per type. xunit builds a new instance of
 * the class for each test, so the constructor and Dispose clear the registry around every case and
 * no registration reaches the next one. The case that installs a table of its own puts the
 * registry's own table back in a finally block, so a failed assertion there cannot redirect later
 * tests.
 */
namespace MergeLine.Ecs.Tests;

// The registry is process-wide; these are its only tests, and xunit runs one class's tests in turn.
public sealed class ServiceRegistryTests : IDisposable
{
    private class Config { }

    private sealed class DerivedConfig : Config { }

    public ServiceRegistryTests() => ServiceRegistry.Clear();

    public void Dispose() => ServiceRegistry.Clear();

    [Fact]
    public void ATypeThatWasNeverSetReadsAsNone()
    {
        Assert.Null(ServiceRegistry.Get<Config>());
        // Removing a type that was never set must pass quietly; an exception here would fail the
        // test.
        ServiceRegistry.Remove<Config>();
    }

    /// <summary>
    /// The key is the type argument of Set, not a base type of the object. Set(first) infers
    /// DerivedConfig, so Config stays empty until Set&lt;Config&gt;(first) files the same object
    /// under it.
    /// </summary>
    [Fact]
    public void SetReplacesAndGetAnswersOnlyTheExactType()
    {
        var first = new DerivedConfig();
        var second = new DerivedConfig();

        ServiceRegistry.Set(first);
        ServiceRegistry.Set(second);

        Assert.Same(second, ServiceRegistry.Get<DerivedConfig>());
        Assert.Null(ServiceRegistry.Get<Config>());

        ServiceRegistry.Set<Config>(first);
        Assert.Same(first, ServiceRegistry.Get<Config>());
        Assert.Same(second, ServiceRegistry.Get<DerivedConfig>());
    }

    [Fact]
    public void RemoveAndClearForgetRegistrations()
    {
        ServiceRegistry.Set(new Config());
        ServiceRegistry.Set(new DerivedConfig());

        ServiceRegistry.Remove<Config>();
        Assert.Null(ServiceRegistry.Get<Config>());
        Assert.NotNull(ServiceRegistry.Get<DerivedConfig>());

        ServiceRegistry.Clear();
        Assert.Null(ServiceRegistry.Get<DerivedConfig>());
    }

    [Fact]
    public void AReadAnswersWhatWasSetSinceAndWhatTheOwnersTableHoldsNow()
    {
        Assert.Null(ServiceRegistry.Get<Config>());
        var config = new Config();
        ServiceRegistry.Set(config);
        Assert.Same(config, ServiceRegistry.Get<Config>());

        var first = new Dictionary<Type, object>();
        var current = first;
        // The lambda captures the variable, not the dictionary, so assigning current changes what
        // the next read sees. A registry that remembered an earlier answer or table would fail
        // below.
        ServiceRegistry.UseTable(() => current);
        try
        {
            Assert.Null(ServiceRegistry.Get<Config>());
            var ofTheRun = new Config();
            ServiceRegistry.Set(ofTheRun);
            Assert.Same(ofTheRun, ServiceRegistry.Get<Config>());
            // The owner moves on to the next run's table without telling the registry.
            current = new Dictionary<Type, object>();
            Assert.Null(ServiceRegistry.Get<Config>());
            current = first;
            Assert.Same(ofTheRun, ServiceRegistry.Get<Config>());
        }
        finally { ServiceRegistry.UseTable(null); }
        Assert.Same(config, ServiceRegistry.Get<Config>());
    }

    /// <summary>
    /// The type argument is spelled out because null gives the compiler nothing to infer it from.
    /// </summary>
    [Fact]
    public void SettingNothingIsRefusedAndKeepsTheRegistration()
    {
        var config = new Config();
        ServiceRegistry.Set(config);

        Assert.Throws<ArgumentNullException>(() => ServiceRegistry.Set<Config>(null!));
        Assert.Same(config, ServiceRegistry.Get<Config>());
    }
}
