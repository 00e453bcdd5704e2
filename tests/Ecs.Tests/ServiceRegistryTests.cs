/*
 * Checks that the static ServiceRegistry keeps one object for each type argument, and that Set,
 * Get, Remove and Clear agree about it. xunit builds a new instance of the class for each test, so
 * the constructor and Dispose empty the registry on both sides of a test and no registration
 * reaches the next one.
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
        // Removing a type that has no entry must pass quietly; an exception here would fail the
        // test.
        ServiceRegistry.Remove<Config>();
    }

    [Fact]
    public void SetReplacesAndGetAnswersOnlyTheExactType()
    {
        var first = new DerivedConfig();
        var second = new DerivedConfig();

        ServiceRegistry.Set(first);
        ServiceRegistry.Set(second);

        Assert.Same(second, ServiceRegistry.Get<DerivedConfig>());
        Assert.Null(ServiceRegistry.Get<Config>());

        // The type argument is the key, not the object's own type: first is a DerivedConfig filed
        // under Config, so second stays under DerivedConfig.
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
    public void SettingNothingIsRefusedAndKeepsTheRegistration()
    {
        var config = new Config();
        ServiceRegistry.Set(config);

        Assert.Throws<ArgumentNullException>(() => ServiceRegistry.Set<Config>(null!));
        Assert.Same(config, ServiceRegistry.Get<Config>());
    }
}
