using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace MergeLine.Engine;

/// <summary>
/// Loads designer content from the content folder: data assets, prefab templates, sound clips
/// and scene descriptions. Everything is parsed once and cached, so one path is one object.
/// </summary>
public sealed class ContentStore
{
    public const string AssetExt = ".asset.json";
    public const string PrefabExt = ".prefab.json";
    public const string SceneExt = ".scene.json";

    private static readonly JsonDocumentOptions DocOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private readonly Dictionary<string, DataAsset> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameObject> _prefabs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, JsonDocument> _docs = new(StringComparer.Ordinal);
    private Dictionary<string, string>? _sceneFiles;

    public ContentStore(string root)
    {
        Root = Path.GetFullPath(root);
    }

    public string Root { get; }

    // ------------------------------------------------------------ public loading API

    public T LoadAsset<T>(string path) where T : DataAsset => (T)LoadAsset(path, typeof(T));

    public DataAsset LoadAsset(string path, Type expected)
    {
        path = Normalize(path);
        if (_assets.TryGetValue(path, out var cached))
        {
            if (!expected.IsInstanceOfType(cached))
                throw new ContentException(path + AssetExt, "$", $"is a {cached.GetType().Name}, not a {expected.Name}");
            return cached;
        }
        var file = path + AssetExt;
        var doc = ReadDocument(file);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException(file, "$", "a data asset must be a JSON object");
        var type = ResolveType(root, file, "$", typeof(DataAsset));
        if (!expected.IsAssignableFrom(type))
            throw new ContentException(file, "$.$type", $"is a {type.Name}, not a {expected.Name}");
        if (type.GetConstructor(Type.EmptyTypes) is null)
            throw new ContentException(file, "$.$type", $"{type.Name} has no parameterless constructor");
        var asset = (DataAsset)Activator.CreateInstance(type)!;
        asset.AssetPath = path;
        // Cached before its fields are bound, so assets and prefabs may refer to each other.
        _assets[path] = asset;
        try
        {
            BindMembers(asset, root, "$", new BindContext(this, file), skipTypeKey: true);
        }
        catch
        {
            _assets.Remove(path);
            throw;
        }
        return asset;
    }

    /// <summary>The template of a prefab: never live, only copied by Instantiate.</summary>
    public GameObject LoadPrefab(string path)
    {
        path = Normalize(path);
        if (_prefabs.TryGetValue(path, out var cached)) return cached;
        var file = path + PrefabExt;
        var doc = ReadDocument(file);
        var ctx = new BindContext(this, file) { Template = true };
        var root = BuildNode(doc.RootElement, "$", ctx, parent: null);
        ctx.PrefabRoot = root;
        _prefabs[path] = root;
        try
        {
            ctx.BindPending();
        }
        catch
        {
            _prefabs.Remove(path);
            throw;
        }
        return root;
    }

    public AudioClip LoadClip(string path)
    {
        path = Normalize(path);
        if (_clips.TryGetValue(path, out var cached)) return cached;
        AudioClip clip;
        var wav = Path.Combine(Root, path + ".wav");
        var tone = Path.Combine(Root, path + AudioClip.ToneExt);
        try
        {
            if (File.Exists(wav)) clip = AudioClip.LoadWav(wav, path);
            else if (File.Exists(tone)) clip = AudioClip.LoadTone(tone, path);
            else throw new ContentException(path, "$", $"no sound file '{path}.wav' or '{path}{AudioClip.ToneExt}'");
        }
        catch (ContentException) { throw; }
        catch (Exception e) when (e is IOException or InvalidDataException or FormatException or JsonException or ArgumentException)
        {
            throw new ContentException(File.Exists(wav) ? path + ".wav" : path + AudioClip.ToneExt, "$", e.Message, e);
        }
        _clips[path] = clip;
        return clip;
    }

    /// <summary>Loads from the resources folder: a data asset or a prefab, or null when there is none.</summary>
    public T? LoadResource<T>(string path) where T : class
    {
        var full = "resources/" + Normalize(path);
        if (typeof(DataAsset).IsAssignableFrom(typeof(T)))
            return File.Exists(Path.Combine(Root, full + AssetExt)) ? LoadAsset(full, typeof(T)) as T : null;
        if (!File.Exists(Path.Combine(Root, full + PrefabExt))) return null;
        var prefab = LoadPrefab(full);
        if (typeof(T) == typeof(GameObject)) return prefab as T;
        return prefab.GetComponent<T>();
    }

    public IReadOnlyCollection<string> SceneNames => SceneFiles.Keys;

    public bool SceneExists(string name) => SceneFiles.ContainsKey(name);

    /// <summary>Builds a scene's root objects, bound but not live. The caller makes them live.</summary>
    internal List<GameObject> BuildScene(string name, bool template = false)
    {
        if (!SceneFiles.TryGetValue(name, out var file))
            throw new ContentException($"scenes/{name}{SceneExt}", "$", $"there is no scene named '{name}'");
        var doc = ReadDocument(file);
        var rootEl = doc.RootElement;
        if (rootEl.ValueKind != JsonValueKind.Object) throw new ContentException(file, "$", "a scene must be a JSON object");
        var ctx = new BindContext(this, file) { Template = template, SceneRoots = new List<GameObject>() };
        foreach (var prop in rootEl.EnumerateObject())
        {
            if (prop.Name is "objects" or "name") continue;
            throw new ContentException(file, "$." + prop.Name, "unknown scene member (expected \"objects\")");
        }
        if (!rootEl.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw new ContentException(file, "$.objects", "a scene needs an \"objects\" array");
        int i = 0;
        foreach (var node in objects.EnumerateArray())
        {
            ctx.SceneRoots.Add(BuildNode(node, $"$.objects[{i}]", ctx, parent: null));
            i++;
        }
        ctx.BindPending();
        return ctx.SceneRoots;
    }

    /// <summary>Loads every scene, prefab, asset and sound under the root and returns each problem found.</summary>
    public List<ContentException> CheckAll()
    {
        var errors = new List<ContentException>();
        if (!Directory.Exists(Root))
        {
            errors.Add(new ContentException(Root, "$", "the content folder does not exist"));
            return errors;
        }
        foreach (var full in Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(Root, full).Replace('\\', '/');
            try
            {
                if (rel.EndsWith(AssetExt, StringComparison.Ordinal))
                {
                    var asset = LoadAsset(rel[..^AssetExt.Length], typeof(DataAsset));
                    // Controllers are checked as a whole only once compiled; report their problems here too.
                    if (asset is AnimatorController controller)
                        foreach (var problem in controller.Validate())
                        {
                            var parts = problem.Split(": ", 3);
                            errors.Add(parts.Length == 3 ? new ContentException(rel, parts[1], parts[2]) : new ContentException(rel, "$", problem));
                        }
                }
                else if (rel.EndsWith(PrefabExt, StringComparison.Ordinal)) LoadPrefab(rel[..^PrefabExt.Length]);
                else if (rel.EndsWith(SceneExt, StringComparison.Ordinal)) BuildScene(Path.GetFileName(rel)[..^SceneExt.Length], template: true);
                else if (rel.EndsWith(".wav", StringComparison.Ordinal)) LoadClip(rel[..^4]);
                else if (rel.EndsWith(AudioClip.ToneExt, StringComparison.Ordinal)) LoadClip(rel[..^AudioClip.ToneExt.Length]);
            }
            catch (ContentException e) { errors.Add(e); }
        }
        return errors;
    }

    // ------------------------------------------------------------ files

    private Dictionary<string, string> SceneFiles
    {
        get
        {
            if (_sceneFiles is not null) return _sceneFiles;
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            var dir = Path.Combine(Root, "scenes");
            if (Directory.Exists(dir))
            {
                foreach (var f in Directory.EnumerateFiles(dir, "*" + SceneExt, SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                {
                    var name = Path.GetFileName(f)[..^SceneExt.Length];
                    map.TryAdd(name, Path.GetRelativePath(Root, f).Replace('\\', '/'));
                }
            }
            return _sceneFiles = map;
        }
    }

    private JsonDocument ReadDocument(string file)
    {
        if (_docs.TryGetValue(file, out var doc)) return doc;
        var full = Path.Combine(Root, file);
        if (!File.Exists(full)) throw new ContentException(file, "$", "file not found");
        string text;
        try { text = File.ReadAllText(full); }
        catch (IOException e) { throw new ContentException(file, "$", "cannot be read: " + e.Message, e); }
        try { doc = JsonDocument.Parse(text, DocOptions); }
        catch (JsonException e)
        {
            throw new ContentException(file, $"line {(e.LineNumber ?? 0) + 1}", "is not valid JSON: " + FirstSentence(e.Message), e);
        }
        _docs[file] = doc;
        return doc;
    }

    private static string FirstSentence(string message)
    {
        int i = message.IndexOf(". ", StringComparison.Ordinal);
        return i > 0 ? message[..i] : message;
    }

    private static string Normalize(string path)
    {
        path = path.Replace('\\', '/').Trim();
        if (path.StartsWith('/')) path = path.TrimStart('/');
        foreach (var ext in new[] { AssetExt, PrefabExt, SceneExt })
            if (path.EndsWith(ext, StringComparison.Ordinal)) path = path[..^ext.Length];
        if (path.Length == 0 || path.Split('/').Any(p => p is ".." or "."))
            throw new ContentException(path, "$", "content paths are relative to the content folder and may not use '.' or '..'");
        return path;
    }

    // ------------------------------------------------------------ objects

    private static readonly HashSet<string> NodeKeys = new(StringComparer.Ordinal)
    {
        "name", "tag", "layer", "active", "transform", "components", "children", "$prefab", "overrides",
    };

    private static readonly HashSet<string> OverrideKeys = new(StringComparer.Ordinal)
    {
        "name", "tag", "layer", "active", "transform", "components",
    };

    private GameObject BuildNode(JsonElement node, string path, BindContext ctx, Transform? parent)
    {
        if (node.ValueKind != JsonValueKind.Object) throw new ContentException(ctx.File, path, "an object node must be a JSON object");
        foreach (var p in node.EnumerateObject())
            if (!NodeKeys.Contains(p.Name))
                throw new ContentException(ctx.File, path + "." + p.Name, $"unknown object member '{p.Name}' (expected name, tag, layer, active, transform, components, children, $prefab or overrides)");

        GameObject go;
        bool isInstance = node.TryGetProperty("$prefab", out var prefabEl);
        if (isInstance)
        {
            if (prefabEl.ValueKind != JsonValueKind.String) throw new ContentException(ctx.File, path + ".$prefab", "must be a prefab path");
            GameObject template;
            try { template = LoadPrefab(prefabEl.GetString()!); }
            catch (ContentException e) when (e.JsonPath == "$" && e.Problem == "file not found")
            {
                throw new ContentException(ctx.File, path + ".$prefab", $"prefab '{prefabEl.GetString()}' not found");
            }
            go = ObjectCloner.Clone(template, out _, asTemplate: ctx.Template);
        }
        else
        {
            go = new GameObject("GameObject", runtime: null, isTemplate: ctx.Template);
        }

        if (node.TryGetProperty("name", out var n)) go.Name = ReadString(n, ctx.File, path + ".name");
        else if (!isInstance) throw new ContentException(ctx.File, path, "an object needs a \"name\"");
        if (node.TryGetProperty("overrides", out var overrides))
        {
            if (!isInstance) throw new ContentException(ctx.File, path + ".overrides", "only prefab instances ($prefab) take overrides");
            ApplyOverrides(go, overrides, path + ".overrides", ctx);
        }
        ApplyObjectMembers(go, node, path, ctx.File);
        if (parent is not null) parent.AddChildRaw(go.Transform);

        if (node.TryGetProperty("components", out var comps)) ApplyComponents(go, comps, path + ".components", ctx, merge: isInstance);
        if (node.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw new ContentException(ctx.File, path + ".children", "must be an array");
            int i = 0;
            foreach (var child in children.EnumerateArray())
                BuildNode(child, $"{path}.children[{i++}]", ctx, go.Transform);
        }
        return go;
    }

    private void ApplyComponents(GameObject go, JsonElement comps, string path, BindContext ctx, bool merge)
    {
        if (comps.ValueKind != JsonValueKind.Array) throw new ContentException(ctx.File, path, "must be an array");
        int i = 0;
        foreach (var c in comps.EnumerateArray())
        {
            var cpath = $"{path}[{i++}]";
            if (c.ValueKind != JsonValueKind.Object) throw new ContentException(ctx.File, cpath, "a component must be a JSON object");
            var type = ResolveType(c, ctx.File, cpath, typeof(Component));
            if (type == typeof(Transform))
                throw new ContentException(ctx.File, cpath, "the transform is set with the object's \"transform\" member");
            // On a prefab instance a listed component of a type the object has changes that one.
            Component? comp = merge ? go.GetComponent(type) : null;
            if (comp is null || comp.GetType() != type)
            {
                if (type.GetConstructor(Type.EmptyTypes) is null)
                    throw new ContentException(ctx.File, cpath + ".$type", $"{type.Name} has no parameterless constructor");
                comp = (Component)Activator.CreateInstance(type)!;
                go.AddComponentRaw(comp);
            }
            ctx.Pending.Add((comp, c, cpath));
        }
    }

    /// <summary>Changes objects inside a prefab instance, addressed by their path from the instance root.</summary>
    private void ApplyOverrides(GameObject instance, JsonElement overrides, string path, BindContext ctx)
    {
        if (overrides.ValueKind != JsonValueKind.Object)
            throw new ContentException(ctx.File, path, "overrides map child paths (like \"Label\" or \"Panel/Title\") to changes");
        foreach (var entry in overrides.EnumerateObject())
        {
            var opath = $"{path}.{entry.Name}";
            var target = entry.Name is "" or "." ? instance.Transform : instance.Transform.Find(entry.Name);
            if (target is null) throw new ContentException(ctx.File, opath, $"the prefab has no object at '{entry.Name}'");
            var el = entry.Value;
            if (el.ValueKind != JsonValueKind.Object) throw new ContentException(ctx.File, opath, "an override must be a JSON object");
            foreach (var p in el.EnumerateObject())
                if (!OverrideKeys.Contains(p.Name))
                    throw new ContentException(ctx.File, opath + "." + p.Name, $"unknown override member '{p.Name}' (expected name, tag, layer, active, transform or components)");
            var go = target.GameObject;
            if (el.TryGetProperty("name", out var n)) go.Name = ReadString(n, ctx.File, opath + ".name");
            ApplyObjectMembers(go, el, opath, ctx.File);
            if (el.TryGetProperty("components", out var comps)) ApplyComponents(go, comps, opath + ".components", ctx, merge: true);
        }
    }

    /// <summary>The tag, layer, active flag and transform of an object node or an override.</summary>
    private static void ApplyObjectMembers(GameObject go, JsonElement el, string path, string file)
    {
        if (el.TryGetProperty("tag", out var tag)) go.Tag = ReadString(tag, file, path + ".tag");
        if (el.TryGetProperty("layer", out var layer))
        {
            int l = (int)ConvertNumber(layer, typeof(int), file, path + ".layer");
            if ((uint)l > 31) throw new ContentException(file, path + ".layer", "layers run from 0 to 31");
            go.Layer = l;
        }
        if (el.TryGetProperty("active", out var active))
        {
            if (active.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                throw new ContentException(file, path + ".active", "must be true or false");
            go.SetActiveRaw(active.GetBoolean());
        }
        if (el.TryGetProperty("transform", out var tr)) ApplyTransform(go.Transform, tr, file, path + ".transform");
    }

    private static void ApplyTransform(Transform t, JsonElement el, string file, string path)
    {
        if (el.ValueKind != JsonValueKind.Object) throw new ContentException(file, path, "must be an object with position, rotation and scale");
        var pos = t.LocalPosition;
        var rot = t.LocalRotation;
        var scale = t.LocalScale;
        foreach (var p in el.EnumerateObject())
        {
            switch (p.Name)
            {
                case "position": pos = (Vector3)ConvertVector(p.Value, typeof(Vector3), file, path + ".position"); break;
                case "rotation": rot = (Quaternion)ConvertVector(p.Value, typeof(Quaternion), file, path + ".rotation"); break;
                case "scale":
                    scale = p.Value.ValueKind == JsonValueKind.Number
                        ? new Vector3((float)p.Value.GetDouble())
                        : (Vector3)ConvertVector(p.Value, typeof(Vector3), file, path + ".scale");
                    break;
                default: throw new ContentException(file, path + "." + p.Name, "unknown transform member (expected position, rotation or scale)");
            }
        }
        t.SetLocalRaw(pos, rot, scale);
    }

    // ------------------------------------------------------------ binding

    internal sealed class BindContext
    {
        public BindContext(ContentStore store, string file) { Store = store; File = file; }
        public ContentStore Store { get; }
        public string File { get; }
        public bool Template { get; init; }
        public GameObject? PrefabRoot { get; set; }
        public List<GameObject>? SceneRoots { get; init; }
        public List<(object target, JsonElement el, string path)> Pending { get; } = new();

        public void BindPending()
        {
            foreach (var (target, el, path) in Pending)
                Store.BindMembers(target, el, path, this, skipTypeKey: true);
        }

        public GameObject? ResolveRef(string refPath)
        {
            refPath = refPath.Trim();
            if (PrefabRoot is not null)
            {
                if (refPath is "" or ".") return PrefabRoot;
                return PrefabRoot.Transform.Find(refPath)?.GameObject;
            }
            if (SceneRoots is null) return null;
            var parts = refPath.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) return null;
            foreach (var root in SceneRoots)
            {
                if (root.Name != parts[0]) continue;
                if (parts.Length == 1) return root;
                var found = root.Transform.Find(parts[1]);
                if (found is not null) return found.GameObject;
            }
            return null;
        }
    }

    private void BindMembers(object target, JsonElement obj, string path, BindContext ctx, bool skipTypeKey)
    {
        var type = target.GetType();
        foreach (var p in obj.EnumerateObject())
        {
            if (skipTypeKey && p.Name == "$type") continue;
            var mpath = path + "." + p.Name;
            if (p.Name == "enabled" && target is Component comp)
            {
                if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                    throw new ContentException(ctx.File, mpath, "must be true or false");
                comp.EnabledRaw = p.Value.GetBoolean();
                continue;
            }
            var member = SerializedMembers.Find(type, p.Name)
                ?? throw new ContentException(ctx.File, mpath, $"unknown field '{p.Name}' on {type.Name}");
            member.SetValue(target, ConvertValue(p.Value, member.Type, mpath, ctx));
        }
    }

    private object? ConvertValue(JsonElement el, Type type, string path, BindContext ctx)
    {
        var file = ctx.File;
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            if (el.ValueKind == JsonValueKind.Null) return null;
            type = underlying;
        }
        if (type == typeof(string))
        {
            if (el.ValueKind == JsonValueKind.Null) return null;
            return ReadString(el, file, path);
        }
        if (type == typeof(bool))
        {
            if (el.ValueKind is JsonValueKind.True or JsonValueKind.False) return el.GetBoolean();
            throw new ContentException(file, path, $"expected true or false, found {Describe(el)}");
        }
        if (type.IsEnum) return ConvertEnum(el, type, file, path);
        if (type.IsPrimitive || type == typeof(decimal)) return ConvertNumber(el, type, file, path);
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion))
            return ConvertVector(el, type, file, path);
        if (type == typeof(Color)) return ConvertColor(el, file, path);

        if (type.IsArray)
        {
            var elem = type.GetElementType()!;
            if (el.ValueKind == JsonValueKind.Null) return Array.CreateInstance(elem, 0);
            if (el.ValueKind != JsonValueKind.Array) throw new ContentException(file, path, $"expected an array, found {Describe(el)}");
            var arr = Array.CreateInstance(elem, el.GetArrayLength());
            int i = 0;
            foreach (var item in el.EnumerateArray()) { arr.SetValue(ConvertValue(item, elem, $"{path}[{i}]", ctx), i); i++; }
            return arr;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elem = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            if (el.ValueKind == JsonValueKind.Null) return list;
            if (el.ValueKind != JsonValueKind.Array) throw new ContentException(file, path, $"expected an array, found {Describe(el)}");
            int i = 0;
            foreach (var item in el.EnumerateArray()) list.Add(ConvertValue(item, elem, $"{path}[{i++}]", ctx));
            return list;
        }

        if (el.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType) throw new ContentException(file, path, $"{type.Name} cannot be null");
            return null;
        }

        if (el.ValueKind == JsonValueKind.Object && TryReference(el, type, path, ctx, out var reference)) return reference;

        if (typeof(GameObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type))
            throw new ContentException(file, path, $"a {type.Name} field takes {{\"$ref\": \"path/in/tree\"}} or {{\"$prefab\": \"prefabs/...\"}}");
        if (typeof(DataAsset).IsAssignableFrom(type))
            throw new ContentException(file, path, $"a {type.Name} field takes {{\"$asset\": \"assets/...\"}}");
        if (type == typeof(AudioClip))
            throw new ContentException(file, path, "a sound field takes {\"$clip\": \"sounds/...\"}");

        if (el.ValueKind != JsonValueKind.Object) throw new ContentException(file, path, $"expected an object for {type.Name}, found {Describe(el)}");
        var concrete = type;
        if (el.TryGetProperty("$type", out _))
        {
            concrete = ResolveType(el, file, path, type);
        }
        else if (type.IsAbstract || type.IsInterface || type == typeof(object))
        {
            throw new ContentException(file, path, $"a {type.Name} value needs a \"$type\"");
        }
        if (!concrete.IsValueType && concrete.GetConstructor(Type.EmptyTypes) is null)
            throw new ContentException(file, path, $"{concrete.Name} cannot be written in content (no parameterless constructor)");
        var instance = Activator.CreateInstance(concrete)!;
        BindMembers(instance, el, path, ctx, skipTypeKey: true);
        return instance;
    }

    private bool TryReference(JsonElement el, Type type, string path, BindContext ctx, out object? value)
    {
        value = null;
        string? kind = null;
        string? target = null;
        foreach (var p in el.EnumerateObject())
        {
            if (p.Name is "$ref" or "$prefab" or "$asset" or "$clip")
            {
                if (kind is not null) throw new ContentException(ctx.File, path, "a reference has exactly one of $ref, $prefab, $asset and $clip");
                kind = p.Name;
                if (p.Value.ValueKind != JsonValueKind.String) throw new ContentException(ctx.File, path + "." + p.Name, "must be a path string");
                target = p.Value.GetString()!;
            }
            else if (kind is not null || p.Name.StartsWith('$'))
            {
                if (p.Name != "$type") throw new ContentException(ctx.File, path + "." + p.Name, "unexpected member in a reference");
            }
        }
        if (kind is null) return false;
        var rpath = path + "." + kind;
        switch (kind)
        {
            case "$ref":
            {
                if (!(typeof(GameObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type)))
                    throw new ContentException(ctx.File, rpath, $"$ref points at scene objects, but the field is a {type.Name}");
                if (ctx.PrefabRoot is null && ctx.SceneRoots is null)
                    throw new ContentException(ctx.File, rpath, "data assets cannot refer to scene objects; use $prefab");
                var go = ctx.ResolveRef(target!) ?? throw new ContentException(ctx.File, rpath, $"no object at '{target}'");
                value = PickFromObject(go, type, ctx.File, rpath, target!);
                return true;
            }
            case "$prefab":
            {
                if (!(typeof(GameObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type)))
                    throw new ContentException(ctx.File, rpath, $"$prefab gives a template object, but the field is a {type.Name}");
                GameObject prefab;
                try { prefab = LoadPrefab(target!); }
                catch (ContentException e) when (e.JsonPath == "$" && e.Problem == "file not found")
                {
                    throw new ContentException(ctx.File, rpath, $"prefab '{target}' not found ({target}{PrefabExt})");
                }
                value = PickFromObject(prefab, type, ctx.File, rpath, target!);
                return true;
            }
            case "$asset":
            {
                if (!typeof(DataAsset).IsAssignableFrom(type))
                    throw new ContentException(ctx.File, rpath, $"$asset gives a data asset, but the field is a {type.Name}");
                try { value = LoadAsset(target!, type); }
                catch (ContentException e) when (e.JsonPath == "$" && e.Problem == "file not found")
                {
                    throw new ContentException(ctx.File, rpath, $"asset '{target}' not found ({target}{AssetExt})");
                }
                catch (ContentException e) when (e.JsonPath == "$.$type" || (e.JsonPath == "$" && e.Problem.StartsWith("is a", StringComparison.Ordinal)))
                {
                    throw new ContentException(ctx.File, rpath, $"asset '{target}' {e.Problem}");
                }
                return true;
            }
            default:
            {
                if (type != typeof(AudioClip))
                    throw new ContentException(ctx.File, rpath, $"$clip gives a sound, but the field is a {type.Name}");
                try { value = LoadClip(target!); }
                catch (ContentException e) { throw new ContentException(ctx.File, rpath, e.Problem, e); }
                return true;
            }
        }
    }

    private static object PickFromObject(GameObject go, Type type, string file, string path, string target)
    {
        if (type == typeof(GameObject)) return go;
        if (type == typeof(Transform)) return go.Transform;
        return go.GetComponent(type)
            ?? throw new ContentException(file, path, $"object '{target}' has no {type.Name}");
    }

    private static Type ResolveType(JsonElement obj, string file, string path, Type baseType)
    {
        if (!obj.TryGetProperty("$type", out var t) || t.ValueKind != JsonValueKind.String)
            throw new ContentException(file, path, "needs a \"$type\" naming its type");
        var name = t.GetString()!;
        var type = TypeRegistry.Resolve(name, out var problem)
            ?? throw new ContentException(file, path + ".$type", problem ?? $"unknown type '{name}'");
        if (!baseType.IsAssignableFrom(type))
            throw new ContentException(file, path + ".$type", $"{type.Name} is not a {baseType.Name}");
        if (type.IsAbstract) throw new ContentException(file, path + ".$type", $"{type.Name} is abstract");
        return type;
    }

    private static string ReadString(JsonElement el, string file, string path) =>
        el.ValueKind == JsonValueKind.String ? el.GetString()! : throw new ContentException(file, path, $"expected a string, found {Describe(el)}");

    private static object ConvertNumber(JsonElement el, Type type, string file, string path)
    {
        if (el.ValueKind != JsonValueKind.Number) throw new ContentException(file, path, $"expected a number, found {Describe(el)}");
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
        {
            var d = el.GetDouble();
            if (type == typeof(float)) return (float)d;
            if (type == typeof(decimal)) return (decimal)d;
            return d;
        }
        if (!el.TryGetInt64(out long v))
            throw new ContentException(file, path, $"expected a whole number, found {el.GetRawText()}");
        try
        {
            return Convert.ChangeType(v, type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw new ContentException(file, path, $"{v} does not fit in {type.Name}");
        }
    }

    private static object ConvertEnum(JsonElement el, Type type, string file, string path)
    {
        if (el.ValueKind == JsonValueKind.String)
        {
            var s = el.GetString()!;
            if (Enum.TryParse(type, s, ignoreCase: false, out var r) && Enum.IsDefined(type, r!)) return r!;
            throw new ContentException(file, path, $"'{s}' is not one of {string.Join(", ", Enum.GetNames(type))}");
        }
        if (el.ValueKind == JsonValueKind.Number && el.TryGetInt32(out int n)) return Enum.ToObject(type, n);
        throw new ContentException(file, path, $"expected one of {string.Join(", ", Enum.GetNames(type))}, found {Describe(el)}");
    }

    private static object ConvertVector(JsonElement el, Type type, string file, string path)
    {
        var values = new List<float>(4);
        if (el.ValueKind == JsonValueKind.Array)
        {
            foreach (var v in el.EnumerateArray())
            {
                if (v.ValueKind != JsonValueKind.Number) throw new ContentException(file, path, "vector parts must be numbers");
                values.Add((float)v.GetDouble());
            }
        }
        else if (el.ValueKind == JsonValueKind.Object)
        {
            foreach (var key in new[] { "x", "y", "z", "w" })
                if (el.TryGetProperty(key, out var v))
                {
                    if (v.ValueKind != JsonValueKind.Number) throw new ContentException(file, path + "." + key, "must be a number");
                    values.Add((float)v.GetDouble());
                }
        }
        else throw new ContentException(file, path, $"expected a vector like [x, y, z], found {Describe(el)}");

        int want = type == typeof(Vector2) ? 2 : type == typeof(Vector4) ? 4 : 3;
        if (type == typeof(Quaternion))
        {
            if (values.Count == 3) return MathX.Euler(values[0], values[1], values[2]);
            if (values.Count == 4) return Quaternion.Normalize(new Quaternion(values[0], values[1], values[2], values[3]));
            throw new ContentException(file, path, "a rotation is [x, y, z] in degrees");
        }
        if (values.Count != want) throw new ContentException(file, path, $"expected {want} numbers, found {values.Count}");
        return want switch
        {
            2 => new Vector2(values[0], values[1]),
            3 => new Vector3(values[0], values[1], values[2]),
            _ => new Vector4(values[0], values[1], values[2], values[3]),
        };
    }

    private static Color ConvertColor(JsonElement el, string file, string path)
    {
        if (el.ValueKind == JsonValueKind.String)
        {
            if (Color.TryParseHex(el.GetString()!, out var c)) return c;
            throw new ContentException(file, path, $"'{el.GetString()}' is not a colour like \"#RRGGBB\" or \"#RRGGBBAA\"");
        }
        if (el.ValueKind == JsonValueKind.Array)
        {
            var v = new List<float>();
            foreach (var x in el.EnumerateArray())
            {
                if (x.ValueKind != JsonValueKind.Number) throw new ContentException(file, path, "colour parts must be numbers from 0 to 1");
                v.Add((float)x.GetDouble());
            }
            if (v.Count is 3 or 4) return new Color(v[0], v[1], v[2], v.Count == 4 ? v[3] : 1f);
        }
        throw new ContentException(file, path, $"expected a colour like \"#RRGGBB\" or [r, g, b], found {Describe(el)}");
    }

    private static string Describe(JsonElement el) => el.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{el.GetString()}\"",
        JsonValueKind.Number => $"the number {el.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => el.GetRawText(),
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => el.ValueKind.ToString(),
    };
}
