/*
 * Sets a system's reference-type instance fields by reflection. Register collects the candidate
 * objects, and InjectInto looks them up at the moment it runs, so an object must be registered
 * before the systems that need it are injected.
 */
using System.Reflection;

namespace MergeLine.Ecs;

// Fills system fields by their declared type: the world, the world's filter of that definition,
// else an injected object (exact registration first, then the first one that fits).
internal sealed class Injector
{
    private const BindingFlags InstanceFields =
        BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private readonly World _world;
    private readonly List<(Type Key, object Value)> _injected = new();

    internal Injector(World world) => _world = world;

    internal void Register(Type key, object value)
    {
        // Registering a key again replaces its value in place, so the entry keeps its rank in
        // Find's second pass.
        int at = _injected.FindIndex(entry => entry.Key == key);
        if (at >= 0)
        {
            _injected[at] = (key, value);
        }
        else
        {
            _injected.Add((key, value));
        }
    }

    internal void InjectInto(ISystem system)
    {
        // Reflection on a derived type does not return the private fields of its bases, so each
        // level is visited in turn; DeclaredOnly keeps inherited fields from coming up twice.
        for (var type = system.GetType(); type is not null && type != typeof(object); type = type.BaseType)
        {
            foreach (var field in type.GetFields(InstanceFields))
            {
                var fieldType = field.FieldType;
                if (fieldType.IsValueType || fieldType.IsPointer || fieldType.IsFunctionPointer)
                {
                    continue;
                }

                object? value = fieldType == typeof(World) ? _world
                    : typeof(Filter).IsAssignableFrom(fieldType) ? FilterFor(system, field)
                    : Find(fieldType);
                // With no match the field keeps whatever the system's constructor gave it.
                if (value is not null)
                {
                    field.SetValue(system, value);
                }
            }
        }
    }

    private Filter FilterFor(ISystem system, FieldInfo field)
    {
        try
        {
            return _world.GetFilter(field.FieldType);
        }
        catch (ArgumentException e)
        {
            // Rethrown with the system and field names, so the message shows which declaration is
            // at fault.
            throw new InvalidOperationException(
                $"Cannot inject {system.GetType().Name}.{field.Name}: {e.Message}", e);
        }
    }

    private object? Find(Type fieldType)
    {
        foreach (var (key, value) in _injected)
        {
            if (key == fieldType)
            {
                return value;
            }
        }

        // Registration order decides here: if two values implement a field's interface, the
        // earlier one wins, and an object field without an exact key takes the very first value.
        foreach (var (_, value) in _injected)
        {
            if (fieldType.IsInstanceOfType(value))
            {
                return value;
            }
        }

        return null;
    }
}
