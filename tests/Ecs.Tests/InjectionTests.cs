/*
 * Checks how Systems.Init fills the private fields of a system before running its own Init. World
 * fields get the world, filter fields the shared filter of their type, and other fields an
 * injected object: one registered under exactly the field's type if there is one, else the first
 * that fits. Fields with no match keep their value. Injected and its base class expose their
 * fields through properties so that the tests can compare them by reference.
 */
namespace MergeLine.Ecs.Tests;

public class InjectionTests
{
    public interface IClock { }

    public class Record { }

    public sealed class DerivedRecord : Record, IClock { }

    public sealed class Unrelated { }

    public abstract class SystemBase : IInitSystem
    {
        /// <summary>
        /// Reflection on a derived type does not return private fields of its base, so filling
        /// these requires looking at each class up the chain.
        /// </summary>
        private World _baseWorld = null!;
        private Filter<B> _baseFilter = null!;

        public World BaseWorld => _baseWorld;

        public Filter<B> BaseFilter => _baseFilter;

        public World? WorldSeenInInit { get; private set; }

        /// <summary>
        /// Keeps what the field held during Init, which shows that injection came first and not
        /// merely by the time Systems.Init returned.
        /// </summary>
        public void Init() => WorldSeenInInit = _baseWorld;
    }

    public sealed class Injected : SystemBase
    {
        private World _world = null!;
        private Filter<A> _aFilter = null!;
        private Filter<A, B>.Exclude<C> _abNotC = null!;
        private Record _record = null!;
        private DerivedRecord _derived = null!;
        private IClock _clock = null!;
        private Unrelated? _unmatched = null;
        /// <summary>
        /// No test injects an Unrelated, so this must still be the same instance afterwards.
        /// </summary>
        private readonly Unrelated _preset = new();
        private readonly int _number = 5;
        private readonly float _speed = 2.5f;

        public World World => _world;
        public Filter<A> AFilter => _aFilter;
        public Filter<A, B>.Exclude<C> ABNotC => _abNotC;
        public Record Record => _record;
        public DerivedRecord Derived => _derived;
        public IClock Clock => _clock;
        public Unrelated? Unmatched => _unmatched;
        public Unrelated Preset => _preset;
        public (int, float) Values => (_number, _speed);
    }

    [Fact]
    public void InitFillsWorldFilterAndObjectFieldsByTypeAndLeavesTheRest()
    {
        var world = new World();
        var record = new Record();
        var derived = new DerivedRecord();
        var system = new Injected();
        var preset = system.Preset;
        // The derived object goes in first on purpose: it also fits the Record field, so taking
        // the first fit would give the wrong object there.
        var systems = new Systems(world)
            .Add(system)
            .Inject(derived)
            .Inject(record);

        systems.Init();

        Assert.Same(world, system.World);
        Assert.Same(world, system.BaseWorld);
        Assert.Same(world, system.WorldSeenInInit);
        Assert.Same(world.GetFilter<Filter<A>>(), system.AFilter);
        Assert.Same(world.GetFilter<Filter<A, B>.Exclude<C>>(), system.ABNotC);
        Assert.Same(world.GetFilter<Filter<B>>(), system.BaseFilter);
        Assert.Same(record, system.Record);       // exact registration beats the earlier fit
        Assert.Same(derived, system.Derived);
        Assert.Same(derived, system.Clock);       // first injected object that fits
        Assert.Null(system.Unmatched);
        Assert.Same(preset, system.Preset);
        Assert.Equal((5, 2.5f), system.Values);
    }

    [Fact]
    public void AnObjectIsRegisteredUnderTheTypeItWasInjectedAsAndASecondOneReplacesIt()
    {
        var first = new DerivedRecord();
        var second = new DerivedRecord();
        var asRecord = new DerivedRecord();
        var system = new Injected();

        new Systems(new World())
            .Add(system)
            .Inject(first)
            .Inject(second)
            .Inject<Record>(asRecord)
            .Init();

        Assert.Same(second, system.Derived);
        Assert.Same(asRecord, system.Record);
        // All the injected objects implement IClock. The replacement is found ahead of asRecord,
        // so replacing an object keeps its place in the search order.
        Assert.Same(second, system.Clock);
    }

    private sealed class UndefinedFilterField : IRunSystem
    {
        /// <summary>
        /// The bare Filter type names no components, so there is no filter to put here.
        /// </summary>
        private Filter _anything = null!;

        public void Run() => _ = _anything;
    }

    [Fact]
    public void AFieldOfAFilterTypeWithNoDefinitionIsReportedByName()
    {
        var systems = new Systems(new World()).Add(new UndefinedFilterField());

        // Add accepts the system; the error comes from Init, where the fields are filled.
        var error = Assert.Throws<InvalidOperationException>(systems.Init);

        Assert.Contains("UndefinedFilterField._anything", error.Message);
    }
}
