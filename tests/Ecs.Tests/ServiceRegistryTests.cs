namespace MergeLine.Ecs.Tests;

// The registry is process-wide; these are its only tests, and xunit runs one class's tests in turn.
public sealed class ServiceRegistryTests : IDisposable
{
    private class Config { }

    private sealed class DerivedConfig : Config { }

    public ServiceRegistryTests() => ServiceRegistry.Clear();

    public void Dispose() => ServiceRegistry.Clear();

    [Fact]
    public void A_type_that_was_never_set_reads_as_none()
    {
        Assert.Null(ServiceRegistry.Get<Config>());
        ServiceRegistry.Remove<Config>();
    }

    [Fact]
    public void Set_replaces_and_get_answers_only_the_exact_type()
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
    public void Remove_and_clear_forget_registrations()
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
    public void Setting_nothing_is_refused_and_keeps_the_registration()
    {
        var config = new Config();
        ServiceRegistry.Set(config);

        Assert.Throws<ArgumentNullException>(() => ServiceRegistry.Set<Config>(null!));
        Assert.Same(config, ServiceRegistry.Get<Config>());
    }
}
