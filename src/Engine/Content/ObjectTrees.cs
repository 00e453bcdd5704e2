/*
 * Turns a JSON object node into a GameObject tree by recursion: each node is checked, created
 * empty or cloned from a prefab, changed by its members and attached to its parent, and then its
 * children are built the same way. Components are created here without their field values; each is
 * queued in the context's pending list with its JSON and path. Members missing from the JSON leave
 * the object as it is, which is how a prefab instance keeps what it cloned. The first problem
 * throws a ContentException with the file and JSON path, so no partial tree is returned.
 */
using System.Numerics;
using System.Text.Json;

namespace MergeLine.Engine;

/// <summary>
/// Builds the object trees of prefabs and scenes from their JSON nodes: names, tags, layers,
/// transforms, components and children. Component fields are bound later, once the whole tree
/// exists, so that references inside it resolve.
/// </summary>
internal static class ObjectTrees
{
    private static readonly HashSet<string> NodeKeys = new(StringComparer.Ordinal)
    {
        "name", "tag", "layer", "active", "transform", "components", "children", "$prefab", "overrides",
    };

    /// <summary>
    /// Narrower than a node's members: an override changes an object the prefab already has, and
    /// cannot add children, nest another prefab or hold overrides of its own.
    /// </summary>
    private static readonly HashSet<string> OverrideKeys = new(StringComparer.Ordinal)
    {
        "name", "tag", "layer", "active", "transform", "components",
    };

    /// <summary>
    /// A null parent leaves the new object as a root. The path grows with the recursion: the second
    /// child of a node at "a" is built with "a.children[1]".
    /// </summary>
    public static GameObject BuildNode(JsonElement node, string path, BindContext ctx, Transform? parent)
    {
        if (node.ValueKind != JsonValueKind.Object) throw new ContentException(ContentProblemKind.WrongType, ctx.File, path, "an object node must be a JSON object");
        // Unknown members are refused before anything is created, so a misspelt key is reported
        // instead of being silently ignored.
        foreach (var p in node.EnumerateObject())
            if (!NodeKeys.Contains(p.Name))
                throw new ContentException(ContentProblemKind.UnknownName, ctx.File, path + "." + p.Name, $"unknown object member '{p.Name}' (expected name, tag, layer, active, transform, components, children, $prefab or overrides)");

        GameObject go;
        bool isInstance = node.TryGetProperty("$prefab", out var prefabEl);
        if (isInstance)
        {
            if (prefabEl.ValueKind != JsonValueKind.String) throw new ContentException(ContentProblemKind.WrongType, ctx.File, path + ".$prefab", "must be a prefab path");
            var template = FieldBinding.LoadReferencedPrefab(prefabEl.GetString()!, path + ".$prefab", ctx);
            go = ObjectCloner.Clone(template, out _, asTemplate: ctx.Template);
        }
        else
        {
            go = new GameObject("GameObject", runtime: null, isTemplate: ctx.Template);
        }

        if (node.TryGetProperty("name", out var n)) go.Name = ValueConversion.ReadString(n, ctx.File, path + ".name");
        else if (!isInstance) throw new ContentException(ContentProblemKind.Missing, ctx.File, path, "an object needs a \"name\"");
        if (node.TryGetProperty("overrides", out var overrides))
        {
            if (!isInstance) throw new ContentException(ContentProblemKind.WrongType, ctx.File, path + ".overrides", "only prefab instances ($prefab) take overrides");
            // Overrides come before the node's own tag, layer, active flag and transform, so those
            // win when an override also addresses the root. They also come before the node's
            // children are added, so override paths see only the prefab's objects.
            ApplyOverrides(go, overrides, path + ".overrides", ctx);
        }
        ApplyObjectMembers(go, node, path, ctx.File);
        if (parent is not null) parent.AddChildRaw(go.Transform);

        // A plain node gets a new component for each entry, even when two name the same type; only
        // a prefab instance looks for an existing one to change.
        if (node.TryGetProperty("components", out var comps)) ApplyComponents(go, comps, path + ".components", ctx, merge: isInstance);
        if (node.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw new ContentException(ContentProblemKind.WrongType, ctx.File, path + ".children", "must be an array");
            int i = 0;
            foreach (var child in children.EnumerateArray())
                BuildNode(child, $"{path}.children[{i++}]", ctx, go.Transform);
        }
        return go;
    }

    private static void ApplyComponents(GameObject go, JsonElement comps, string path, BindContext ctx, bool merge)
    {
        if (comps.ValueKind != JsonValueKind.Array) throw new ContentException(ContentProblemKind.WrongType, ctx.File, path, "must be an array");
        int i = 0;
        foreach (var c in comps.EnumerateArray())
        {
            var cpath = $"{path}[{i++}]";
            if (c.ValueKind != JsonValueKind.Object) throw new ContentException(ContentProblemKind.WrongType, ctx.File, cpath, "a component must be a JSON object");
            var type = FieldBinding.ResolveType(c, ctx.File, cpath, typeof(Component));
            if (type == typeof(Transform))
                throw new ContentException(ContentProblemKind.WrongType, ctx.File, cpath, "the transform is set with the object's \"transform\" member");
            // On a prefab instance a listed component of a type the object has changes that one.
            Component? comp = merge ? go.GetComponent(type) : null;
            // The exact type is required: if the lookup returns a subclass of the listed type,
            // that one is left alone and a new component is added.
            if (comp is null || comp.GetType() != type)
            {
                if (type.GetConstructor(Type.EmptyTypes) is null)
                    throw new ContentException(ContentProblemKind.WrongType, ctx.File, cpath + ".$type", $"{type.Name} has no parameterless constructor");
                comp = (Component)Activator.CreateInstance(type)!;
                go.AddComponentRaw(comp);
            }
            ctx.Store.RecordOrigin(comp, ctx.File, cpath);
            // One component can be queued twice, first by an override and then by the instance's
            // own list; the override's entry then stands ahead of the node's.
            ctx.Pending.Add((comp, c, cpath));
        }
    }

    /// <summary>Changes objects inside a prefab instance, addressed by their path from the instance root.</summary>
    private static void ApplyOverrides(GameObject instance, JsonElement overrides, string path, BindContext ctx)
    {
        if (overrides.ValueKind != JsonValueKind.Object)
            throw new ContentException(ContentProblemKind.WrongType, ctx.File, path, "overrides map child paths (like \"Label\" or \"Panel/Title\") to changes");
        // Entries apply in document order and each is looked up only when its turn comes, so
        // renaming an object in one entry changes the path that later entries must use. An empty
        // name or "." addresses the instance root itself.
        foreach (var entry in overrides.EnumerateObject())
        {
            var opath = $"{path}.{entry.Name}";
            var target = entry.Name is "" or "." ? instance.Transform : instance.Transform.Find(entry.Name);
            if (target is null) throw new ContentException(ContentProblemKind.BadReference, ctx.File, opath, $"the prefab has no object at '{entry.Name}'");
            var el = entry.Value;
            if (el.ValueKind != JsonValueKind.Object) throw new ContentException(ContentProblemKind.WrongType, ctx.File, opath, "an override must be a JSON object");
            foreach (var p in el.EnumerateObject())
                if (!OverrideKeys.Contains(p.Name))
                    throw new ContentException(ContentProblemKind.UnknownName, ctx.File, opath + "." + p.Name, $"unknown override member '{p.Name}' (expected name, tag, layer, active, transform or components)");
            var go = target.GameObject;
            if (el.TryGetProperty("name", out var n)) go.Name = ValueConversion.ReadString(n, ctx.File, opath + ".name");
            ApplyObjectMembers(go, el, opath, ctx.File);
            if (el.TryGetProperty("components", out var comps)) ApplyComponents(go, comps, opath + ".components", ctx, merge: true);
        }
    }

    /// <summary>The tag, layer, active flag and transform of an object node or an override.</summary>
    private static void ApplyObjectMembers(GameObject go, JsonElement el, string path, string file)
    {
        if (el.TryGetProperty("tag", out var tag)) go.Tag = ValueConversion.ReadString(tag, file, path + ".tag");
        if (el.TryGetProperty("layer", out var layer))
        {
            int l = (int)ValueConversion.ConvertNumber(layer, typeof(int), file, path + ".layer");
            // The cast folds both bounds into one test: -1 becomes 4294967295 and fails like 32
            // does, while 0 and 31 pass.
            if ((uint)l > 31) throw new ContentException(ContentProblemKind.OutOfRange, file, path + ".layer", "layers run from 0 to 31");
            go.Layer = l;
        }
        if (el.TryGetProperty("active", out var active))
        {
            // Checked up front because GetBoolean throws its own exception, without file or path,
            // for any other kind of value.
            if (active.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                throw new ContentException(ContentProblemKind.WrongType, file, path + ".active", "must be true or false");
            go.SetActiveRaw(active.GetBoolean());
        }
        if (el.TryGetProperty("transform", out var tr)) ApplyTransform(go.Transform, tr, file, path + ".transform");
    }

    private static void ApplyTransform(Transform t, JsonElement el, string file, string path)
    {
        if (el.ValueKind != JsonValueKind.Object) throw new ContentException(ContentProblemKind.WrongType, file, path, "must be an object with position, rotation and scale");
        // Starting from the current values lets a partial transform change only what it names: an
        // override with just a position keeps the prefab's rotation and scale.
        var pos = t.LocalPosition;
        var rot = t.LocalRotation;
        var scale = t.LocalScale;
        foreach (var p in el.EnumerateObject())
        {
            switch (p.Name)
            {
                case "position": pos = (Vector3)ValueConversion.ConvertVector(p.Value, typeof(Vector3), file, path + ".position"); break;
                case "rotation": rot = (Quaternion)ValueConversion.ConvertVector(p.Value, typeof(Quaternion), file, path + ".rotation"); break;
                case "scale":
                    // A single number scales evenly, so 2 gives (2, 2, 2); anything else must
                    // convert as a vector.
                    scale = p.Value.ValueKind == JsonValueKind.Number
                        ? new Vector3((float)p.Value.GetDouble())
                        : (Vector3)ValueConversion.ConvertVector(p.Value, typeof(Vector3), file, path + ".scale");
                    break;
                default: throw new ContentException(ContentProblemKind.UnknownName, file, path + "." + p.Name, "unknown transform member (expected position, rotation or scale)");
            }
        }
        // Written once, after every member has been read, so a bad member throws with the
        // transform still unchanged.
        t.SetLocalRaw(pos, rot, scale);
    }

}
