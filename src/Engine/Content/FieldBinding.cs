/*
 * Fills the fields of an already created object from its JSON by recursion: BindMembers walks the
 * members, ConvertValue chooses a conversion from each field's declared type, and nested records
 * come back to BindMembers. An object with a reference key goes to TryReference instead, which
 * asks the context for an object in the tree or the ContentStore for another file; loading that
 * file can lead back here. BindContext carries the file name for error messages, the store, and
 * the roots that $ref needs. Binding stops at the first ContentException, leaving the target
 * partly filled, so ContentStore drops a failed asset or prefab from its cache.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;

namespace MergeLine.Engine;

/// <summary>
/// Sets the fields of scripts and data assets from JSON by their exact names, following
/// references ($ref, $prefab, $asset, $clip, $model) and building nested records and lists.
/// </summary>
internal static class FieldBinding
{
    /// <summary>
    /// Fields the JSON doesn't mention are left alone and keep what the constructor gave them.
    /// Members are set in document order, so a name written twice ends with its last value.
    /// </summary>
    public static void BindMembers(object target, JsonElement obj, string path, BindContext ctx, bool skipTypeKey)
    {
        var type = target.GetType();
        foreach (var p in obj.EnumerateObject())
        {
            // Without the skip, "$type" would be looked up as a field and rejected as unknown.
            if (skipTypeKey && p.Name == "$type") continue;
            var mpath = path + "." + p.Name;
            // Caught before the field lookup because a component's switch is stored in EnabledRaw.
            // On a data asset or nested record, "enabled" is looked up like other names.
            if (p.Name == "enabled" && target is Component comp)
            {
                if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                    throw new ContentException(ContentProblemKind.WrongType, ctx.File, mpath, "must be true or false");
                comp.EnabledRaw = p.Value.GetBoolean();
                continue;
            }
            // An unknown name is an error, not ignored, so a misspelt field can't silently leave
            // its default in place.
            var member = SerializedMembers.Find(type, p.Name)
                ?? throw new ContentException(ContentProblemKind.UnknownName, ctx.File, mpath, $"unknown field '{p.Name}' on {type.Name}");
            member.SetValue(target, ConvertValue(p.Value, member.Type, mpath, ctx));
        }
    }

    /// <summary>
    /// The order of the tests matters: strings, nullables, arrays and lists give null their own
    /// meaning before the general null rule, and references are tried before an object is read as a
    /// plain record.
    /// </summary>
    private static object? ConvertValue(JsonElement el, Type type, string path, BindContext ctx)
    {
        var file = ctx.File;
        // For an int? field, null gives null, while 5 is converted as a plain int; the boxed int
        // can then be stored in the nullable field.
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            if (el.ValueKind == JsonValueKind.Null) return null;
            type = underlying;
        }
        if (type == typeof(string))
        {
            if (el.ValueKind == JsonValueKind.Null) return null;
            return ValueConversion.ReadString(el, file, path);
        }
        if (type == typeof(bool))
        {
            if (el.ValueKind is JsonValueKind.True or JsonValueKind.False) return el.GetBoolean();
            throw new ContentException(ContentProblemKind.WrongType, file, path, $"expected true or false, found {ValueConversion.Describe(el)}");
        }
        if (type.IsEnum) return ValueConversion.ConvertEnum(el, type, file, path);
        // Reflection doesn't count decimal as primitive, so it is named separately.
        if (type.IsPrimitive || type == typeof(decimal)) return ValueConversion.ConvertNumber(el, type, file, path);
        // Must come before the record branch at the end, which would bind these structs member by
        // member.
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion))
            return ValueConversion.ConvertVector(el, type, file, path);
        if (type == typeof(Color)) return ValueConversion.ConvertColor(el, file, path);

        if (type.IsArray)
        {
            var elem = type.GetElementType()!;
            // A null array becomes an empty one, so scripts can loop over it without a null test;
            // lists below do the same.
            if (el.ValueKind == JsonValueKind.Null) return Array.CreateInstance(elem, 0);
            if (el.ValueKind != JsonValueKind.Array) throw new ContentException(ContentProblemKind.WrongType, file, path, $"expected an array, found {ValueConversion.Describe(el)}");
            var arr = Array.CreateInstance(elem, el.GetArrayLength());
            int i = 0;
            // Elements go through the full conversion, so they may be references or nested
            // records. The index goes into the path: a fault in the third element of "$.waves" is
            // reported at "$.waves[2]".
            foreach (var item in el.EnumerateArray()) { arr.SetValue(ConvertValue(item, elem, $"{path}[{i}]", ctx), i); i++; }
            return arr;
        }
        // Matches List<T> itself only; fields declared as other collection types fall through to
        // the branches below.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elem = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            if (el.ValueKind == JsonValueKind.Null) return list;
            if (el.ValueKind != JsonValueKind.Array) throw new ContentException(ContentProblemKind.WrongType, file, path, $"expected an array, found {ValueConversion.Describe(el)}");
            int i = 0;
            foreach (var item in el.EnumerateArray()) list.Add(ConvertValue(item, elem, $"{path}[{i++}]", ctx));
            return list;
        }

        if (el.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType) throw new ContentException(ContentProblemKind.WrongType, file, path, $"{type.Name} cannot be null");
            return null;
        }

        // False means the object has no reference key. Field types that can only be filled by
        // reference then fail in the checks below, which tell the designer the form to write;
        // other types go on as records.
        if (el.ValueKind == JsonValueKind.Object && TryReference(el, type, path, ctx, out var reference)) return reference;

        if (typeof(GameObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type))
            throw new ContentException(ContentProblemKind.WrongType, file, path, $"a {type.Name} field takes {{\"$ref\": \"path/in/tree\"}} or {{\"$prefab\": \"prefabs/...\"}}");
        if (typeof(DataAsset).IsAssignableFrom(type))
            throw new ContentException(ContentProblemKind.WrongType, file, path, $"a {type.Name} field takes {{\"$asset\": \"assets/...\"}}");
        if (type == typeof(AudioClip))
            throw new ContentException(ContentProblemKind.WrongType, file, path, "a sound field takes {\"$clip\": \"sounds/...\"}");
        if (type == typeof(ModelFile))
            throw new ContentException(ContentProblemKind.WrongType, file, path, "a model field takes {\"$model\": \"models/...\"}");

        if (el.ValueKind != JsonValueKind.Object) throw new ContentException(ContentProblemKind.WrongType, file, path, $"expected an object for {type.Name}, found {ValueConversion.Describe(el)}");
        var concrete = type;
        if (el.TryGetProperty("$type", out _))
        {
            // The named type must be assignable to the declared one, so "$type" can pick a
            // subclass but not an unrelated class.
            concrete = ResolveType(el, file, path, type);
        }
        else if (type.IsAbstract || type.IsInterface || type == typeof(object))
        {
            throw new ContentException(ContentProblemKind.Missing, file, path, $"a {type.Name} value needs a \"$type\"");
        }
        // Structs are exempt: Activator can create their default value without a declared
        // constructor.
        if (!concrete.IsValueType && concrete.GetConstructor(Type.EmptyTypes) is null)
            throw new ContentException(ContentProblemKind.WrongType, file, path, $"{concrete.Name} cannot be written in content (no parameterless constructor)");
        // A struct stays boxed in this variable while its members are set; unboxing it earlier
        // would send the writes to a copy.
        var instance = Activator.CreateInstance(concrete)!;
        BindMembers(instance, el, path, ctx, skipTypeKey: true);
        return instance;
    }

    /// <summary>
    /// Returns false only when no reference key is present; a malformed reference throws instead of
    /// being taken for a record.
    /// </summary>
    private static bool TryReference(JsonElement el, Type type, string path, BindContext ctx, out object? value)
    {
        value = null;
        string? kind = null;
        string? target = null;
        foreach (var p in el.EnumerateObject())
        {
            if (p.Name is "$ref" or "$prefab" or "$asset" or "$clip" or "$model")
            {
                if (kind is not null) throw new ContentException(ContentProblemKind.WrongType, ctx.File, path, "a reference has exactly one of $ref, $prefab, $asset, $clip and $model");
                kind = p.Name;
                if (p.Value.ValueKind != JsonValueKind.String) throw new ContentException(ContentProblemKind.WrongType, ctx.File, path + "." + p.Name, "must be a path string");
                target = p.Value.GetString()!;
            }
            else if (kind is not null || p.Name.StartsWith('$'))
            {
                // "$type" passes because a record may use it to choose its class. Other names
                // starting with "$" fail even without a reference key, so a misspelt "$reff" is
                // reported here.
                if (p.Name != "$type") throw new ContentException(ContentProblemKind.UnknownName, ctx.File, path + "." + p.Name, "unexpected member in a reference");
            }
        }
        if (kind is null) return false;
        var rpath = path + "." + kind;
        switch (kind)
        {
            case "$ref":
            {
                if (!(typeof(GameObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type)))
                    throw new ContentException(ContentProblemKind.WrongType, ctx.File, rpath, $"$ref points at scene objects, but the field is a {type.Name}");
                // LoadAsset sets neither root. LoadPrefab sets PrefabRoot only once its tree is
                // built, so a prefab's $ref must be bound after that, in BindPending.
                if (ctx.PrefabRoot is null && ctx.SceneRoots is null)
                    throw new ContentException(ContentProblemKind.BadReference, ctx.File, rpath, "data assets cannot refer to scene objects; use $prefab");
                var go = ctx.ResolveRef(target!) ?? throw new ContentException(ContentProblemKind.BadReference, ctx.File, rpath, $"no object at '{target}'");
                value = PickFromObject(go, type, ctx.File, rpath, target!);
                return true;
            }
            case "$prefab":
            {
                if (!(typeof(GameObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type)))
                    throw new ContentException(ContentProblemKind.WrongType, ctx.File, rpath, $"$prefab gives a template object, but the field is a {type.Name}");
                // The field receives the cached template or a component on it, not a copy.
                var prefab = LoadReferencedPrefab(target!, rpath, ctx);
                value = PickFromObject(prefab, type, ctx.File, rpath, target!);
                return true;
            }
            case "$asset":
            {
                if (!typeof(DataAsset).IsAssignableFrom(type))
                    throw new ContentException(ContentProblemKind.WrongType, ctx.File, rpath, $"$asset gives a data asset, but the field is a {type.Name}");
                var file = ReferencedFile(target!, ContentStore.AssetExt, rpath, ctx);
                try { value = ctx.Store.LoadAsset(target!, type); }
                catch (ContentException e) when (e.IsMissingFile(file))
                {
                    throw new ContentException(ContentProblemKind.NotFound, ctx.File, rpath, $"asset '{target}' not found ({file})", e);
                }
                // The asset is there but is not what this field takes: say so where the field is.
                catch (ContentException e) when (e.File == file && (e.JsonPath == "$.$type" || e.JsonPath == "$" && e.Kind == ContentProblemKind.WrongType))
                {
                    // LoadAsset reports a type mismatch at "$" when the asset is already cached
                    // and at "$.$type" when it is not, hence both tests. Faults deeper in the
                    // asset, such as at "$.cost", pass through unchanged and keep pointing at the
                    // asset's own file.
                    throw new ContentException(e.Kind, ctx.File, rpath, $"asset '{target}' {e.Problem}", e);
                }
                return true;
            }
            case "$model":
            {
                if (type != typeof(ModelFile))
                    throw new ContentException(ContentProblemKind.WrongType, ctx.File, rpath, $"$model gives a 3D model, but the field is a {type.Name}");
                var file = ReferencedFile(target!, ModelFile.Extension, rpath, ctx);
                try { value = ctx.Store.LoadModel(target!); }
                catch (ContentException e) when (e.IsMissingFile(file))
                {
                    throw new ContentException(ContentProblemKind.NotFound, ctx.File, rpath, $"model '{target}' not found ({file})", e);
                }
                catch (ContentException e) when (e.File == file)
                {
                    // LoadModel reports its faults at "$", which says little about a binary file,
                    // so they are moved to the referring field and the file is named in the
                    // message.
                    throw new ContentException(e.Kind, ctx.File, rpath, $"model '{target}' ({file}) {e.Problem}", e);
                }
                return true;
            }
            // Only "$clip" can arrive here, given the keys accepted in the loop above. A new
            // reference key needs its own case, or it would be loaded as a sound.
            default:
            {
                if (type != typeof(AudioClip))
                    throw new ContentException(ContentProblemKind.WrongType, ctx.File, rpath, $"$clip gives a sound, but the field is a {type.Name}");
                // Each clip fault is moved to the referring field, so no file name has to be
                // worked out for comparison first.
                try { value = ctx.Store.LoadClip(target!); }
                catch (ContentException e) { throw new ContentException(e.Kind, ctx.File, rpath, e.Problem, e); }
                return true;
            }
        }
    }

    /// <summary>
    /// The declared field type decides what is taken from the object: the object itself, its
    /// transform, or a component that must exist.
    /// </summary>
    private static object PickFromObject(GameObject go, Type type, string file, string path, string target)
    {
        if (type == typeof(GameObject)) return go;
        if (type == typeof(Transform)) return go.Transform;
        return go.GetComponent(type)
            ?? throw new ContentException(ContentProblemKind.BadReference, file, path, $"object '{target}' has no {type.Name}");
    }

    /// <summary>
    /// Doesn't check for a parameterless constructor; LoadAsset and ConvertValue do that themselves
    /// before creating an instance.
    /// </summary>
    public static Type ResolveType(JsonElement obj, string file, string path, Type baseType)
    {
        if (!obj.TryGetProperty("$type", out var t) || t.ValueKind != JsonValueKind.String)
            throw new ContentException(ContentProblemKind.Missing, file, path, "needs a \"$type\" naming its type");
        var name = t.GetString()!;
        var type = TypeRegistry.Resolve(name, out var problem)
            ?? throw new ContentException(ContentProblemKind.UnknownName, file, path + ".$type", problem ?? $"unknown type '{name}'");
        if (!baseType.IsAssignableFrom(type))
            throw new ContentException(ContentProblemKind.WrongType, file, path + ".$type", $"{type.Name} is not a {baseType.Name}");
        if (type.IsAbstract) throw new ContentException(ContentProblemKind.WrongType, file, path + ".$type", $"{type.Name} is abstract");
        return type;
    }

    /// <summary>A template named by a reference; a missing file is reported where the reference is.</summary>
    public static GameObject LoadReferencedPrefab(string target, string path, BindContext ctx)
    {
        // Worked out before loading, so a bad path is blamed on the reference and a missing file
        // can be recognised by name. Faults inside an existing prefab pass through unchanged.
        var file = ReferencedFile(target, ContentStore.PrefabExt, path, ctx);
        try { return ctx.Store.LoadPrefab(target); }
        catch (ContentException e) when (e.IsMissingFile(file))
        {
            throw new ContentException(ContentProblemKind.NotFound, ctx.File, path, $"prefab '{target}' not found ({file})", e);
        }
    }

    /// <summary>
    /// Builds the name as the store does, normalized path plus extension, so that it can be
    /// compared with the file in a caught exception. A path that Normalize refuses is reported at
    /// the reference.
    /// </summary>
    private static string ReferencedFile(string target, string ext, string path, BindContext ctx)
    {
        try { return ContentFileCache.Normalize(target) + ext; }
        catch (ContentException e) { throw new ContentException(e.Kind, ctx.File, path, e.Problem, e); }
    }
}
