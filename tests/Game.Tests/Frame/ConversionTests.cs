/*
 * Checks when a scene object's listed values turn into an entity and what happens to the object,
 * its script and the entity afterwards. A script is filled by Listed, and the next game step
 * starts it. Conversion needs a world given to MonoConverter.Init before that step; the game's
 * normal boot gives none, so the tests of real conversion use OpenLevel and hand the world over
 * themselves.
 */
using MergeLine.Ecs;
using MergeLine.Engine;
using MergeLine.Game.Tests.Support;
using MergeLine.Scripts;
using Skarde;

namespace MergeLine.Game.Tests.Frame;

/// <summary>The conversion package: component values listed on a scene object become an entity when it starts.</summary>
public class ConversionTests
{
    public static TheoryData<object[], Type, bool> Lists => new()
    {
        { Array.Empty<object>(), typeof(Health), false },
        { new object[] { new Health { value = 1 } }, typeof(Health), true },
        { new object[] { new Speed(), new Health() }, typeof(Health), true },
        { new object[] { new Speed() }, typeof(Health), false },
        { new object[] { 3 }, typeof(long), false },           // exactly the type, no widening
        { new object[] { new Health() }, typeof(ValueType), false },  // nor a base type
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void HasTypeLooksForAnElementOfExactlyThatType(object[] list, Type type, bool expected) =>
        Assert.Equal(expected, Extensions.HasType(list, type));

    /// <summary>
    /// The values are added before the first step, so they are in place when the script starts and
    /// its list is read.
    /// </summary>
    private static MonoEntity Listed(string name, params object[] components)
    {
        var script = new GameObject(name).AddComponent<MonoEntity>();
        script.Components.AddRange(components);
        return script;
    }

    [Fact]
    public void TheGamesOwnStartUpGivesTheConverterNoWorldSoNothingIsConverted()
    {
        using var game = new GameHost().Boot();
        // The precondition of the test: with no world the script must stay unconverted, keep a
        // null entity and leave its object's name alone.
        Assert.False(MonoConverter.HasWorld);
        var script = Listed("Crate", new Health { value = 5f });
        game.Step();
        Assert.False(script.converted);
        Assert.True(script.Entity.IsNull);
        Assert.Equal("Crate", script.GameObject.Name);
    }

    [Fact]
    public void AStartingObjectBecomesAnEntityWithItsListedValuesOnceOnly()
    {
        using var game = new GameHost().OpenLevel();
        MonoConverter.Init(game.World);
        Assert.True(MonoConverter.HasWorld);
        Assert.Same(game.World, MonoConverter.GetWorld());
        var script = Listed("Crate", new Health { value = 5f }, new Speed { value = 2f });
        Assert.Equal(2, script.ComponentsCount);

        game.Step();

        var entity = script.Entity;
        Assert.True(entity.IsAlive());
        Assert.Equal(5f, entity.Get<Health>().value);
        Assert.Equal(2f, entity.Get<Speed>().value);
        Assert.True(script.converted && script.runTime);
        Assert.Equal(entity.Index, script.id);
        Assert.Equal($"Crate ID:{entity.Index}", script.GameObject.Name);

        // Converting by hand a second time must change nothing: the entity stays the same, the
        // name gets no second ID suffix, and the filter still finds one entity.
        script.ConvertToEntity();
        Assert.Equal(entity, script.Entity);
        Assert.Equal($"Crate ID:{entity.Index}", script.GameObject.Name);
        Assert.Equal(1, game.World.GetFilter<Filter<Health, Speed>>().Count);
    }

    public enum After { Nothing, DestroyComponent, DestroyObject, DestroyWithoutEntity }

    /// <summary>
    /// The second value says whether the game object is gone after two steps. Removing only the
    /// component leaves the object in place.
    /// </summary>
    [Theory]
    [InlineData(After.Nothing, false)]
    [InlineData(After.DestroyComponent, false)]
    [InlineData(After.DestroyObject, true)]
    [InlineData(After.DestroyWithoutEntity, true)]
    public void AfterConversionTheFlagsDecideWhatGoesAndTheEntityStaysUnlessItsObjectTakesItAlong(After after, bool objectGone)
    {
        using var game = new GameHost().OpenLevel();
        MonoConverter.Init(game.World);
        var script = Listed("Crate", new Health { value = 5f });
        // Both flags must be set before the step below, because they are acted on when the script
        // converts.
        script.destroyComponent = after == After.DestroyComponent;
        script.destroyObject = after == After.DestroyObject;
        var go = script.GameObject;

        game.Step();
        // Called between the two steps: the entity exists only after the first, and the second
        // carries out the destruction.
        if (after == After.DestroyWithoutEntity) script.DestroyWithoutEntity();
        game.Step();

        Assert.Equal(objectGone, go.IsDestroyed);
        Assert.Equal(after == After.DestroyComponent, script.IsDestroyed && !go.IsDestroyed);
        // Holds in all four cases, even where the object has already been destroyed.
        Assert.True(script.Entity.IsAlive());

        // The object going away later takes its entity with it, unless the entity was to outlive it.
        if (go.IsDestroyed) return;
        GameObject.Destroy(go);
        game.Step();
        // A script that is still on the object ends the entity when the object goes. Where the
        // component was removed earlier, nothing ties the two together and the entity lives on.
        Assert.Equal(after == After.DestroyComponent, script.Entity.IsAlive());
    }
}
