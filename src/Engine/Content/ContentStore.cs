using System.Runtime.CompilerServices;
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

    private readonly ContentFileCache _files;
    private readonly Dictionary<string, DataAsset> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameObject> _prefabs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ModelFile> _models = new(StringComparer.Ordinal);
    // A file that failed once fails the same way for every later reference, and is read only once.
    private readonly Dictionary<string, ContentException> _failed = new(StringComparer.Ordinal);
    private readonly ConditionalWeakTable<object, ContentOrigin> _origins = new();
    private readonly Dictionary<string, IReadOnlyList<GameObject>> _checkedScenes = new(StringComparer.Ordinal);

    public ContentStore(string root)
    {
        Root = Path.GetFullPath(root);
        _files = new ContentFileCache(Root);
    }

    public string Root { get; }

    public T LoadAsset<T>(string path) where T : DataAsset => (T)LoadAsset(path, typeof(T));

    public DataAsset LoadAsset(string path, Type expected)
    {
        path = ContentFileCache.Normalize(path);
        var file = path + AssetExt;
        if (_assets.TryGetValue(path, out var cached))
        {
            if (!expected.IsInstanceOfType(cached))
                throw new ContentException(ContentProblemKind.WrongType, file, "$", $"is a {cached.GetType().Name}, not a {expected.Name}");
            return cached;
        }
        if (_failed.TryGetValue(file, out var failure)) throw failure;
        var root = _files.ReadDocument(file).RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw Failed(file, new ContentException(ContentProblemKind.WrongType, file, "$", "a data asset must be a JSON object"));
        Type type;
        try { type = FieldBinding.ResolveType(root, file, "$", typeof(DataAsset)); }
        catch (ContentException e) { throw Failed(file, e); }
        // Not remembered as a failure: the same file may suit a field of another type.
        if (!expected.IsAssignableFrom(type))
            throw new ContentException(ContentProblemKind.WrongType, file, "$.$type", $"is a {type.Name}, not a {expected.Name}");
        if (type.GetConstructor(Type.EmptyTypes) is null)
            throw Failed(file, new ContentException(ContentProblemKind.WrongType, file, "$.$type", $"{type.Name} has no parameterless constructor"));
        var asset = (DataAsset)Activator.CreateInstance(type)!;
        asset.AssetPath = path;
        _origins.AddOrUpdate(asset, new ContentOrigin(file, "$"));
        // Cached before its fields are bound, so assets and prefabs may refer to each other.
        _assets[path] = asset;
        try
        {
            FieldBinding.BindMembers(asset, root, "$", new BindContext(this, file), skipTypeKey: true);
            asset.Validate(file, this);
        }
        catch (ContentException e)
        {
            _assets.Remove(path);
            throw Failed(file, e);
        }
        return asset;
    }

    /// <summary>The template of a prefab: never live, only copied by Instantiate.</summary>
    public GameObject LoadPrefab(string path)
    {
        path = ContentFileCache.Normalize(path);
        if (_prefabs.TryGetValue(path, out var cached)) return cached;
        var file = path + PrefabExt;
        if (_failed.TryGetValue(file, out var failure)) throw failure;
        var doc = _files.ReadDocument(file);
        var ctx = new BindContext(this, file) { Template = true };
        GameObject root;
        try { root = ObjectTrees.BuildNode(doc.RootElement, "$", ctx, parent: null); }
        catch (ContentException e) { throw Failed(file, e); }
        ctx.PrefabRoot = root;
        _prefabs[path] = root;
        try
        {
            ctx.BindPending();
        }
        catch (ContentException e)
        {
            _prefabs.Remove(path);
            throw Failed(file, e);
        }
        return root;
    }

    private ContentException Failed(string file, ContentException e)
    {
        _failed.TryAdd(file, e);
        return e;
    }

    public AudioClip LoadClip(string path)
    {
        path = ContentFileCache.Normalize(path);
        if (_clips.TryGetValue(path, out var cached)) return cached;
        AudioClip clip;
        var wav = Path.Combine(Root, path + ".wav");
        var tone = Path.Combine(Root, path + AudioClip.ToneExt);
        try
        {
            if (File.Exists(wav)) clip = AudioClip.LoadWav(wav, path);
            else if (File.Exists(tone)) clip = AudioClip.LoadTone(tone, path);
            else throw new ContentException(ContentProblemKind.NotFound, path, "$", $"no sound file '{path}.wav' or '{path}{AudioClip.ToneExt}'");
        }
        catch (ContentException) { throw; }
        catch (Exception e) when (e is IOException or InvalidDataException or FormatException or JsonException or ArgumentException)
        {
            var kind = e is JsonException ? ContentProblemKind.InvalidJson : e is IOException ? ContentProblemKind.Unreadable : ContentProblemKind.WrongType;
            throw new ContentException(kind, File.Exists(wav) ? path + ".wav" : path + AudioClip.ToneExt, "$", e.Message, e);
        }
        _clips[path] = clip;
        return clip;
    }

    /// <summary>A model file (<c>path</c> + ".glb"), read once: its header and description, not its vertex data.</summary>
    public ModelFile LoadModel(string path)
    {
        path = ContentFileCache.Normalize(path);
        if (_models.TryGetValue(path, out var cached)) return cached;
        var file = path + ModelFile.Extension;
        if (_failed.TryGetValue(file, out var failure)) throw failure;
        var full = Path.Combine(Root, file);
        if (!File.Exists(full)) throw new ContentException(ContentProblemKind.NotFound, file, "$", "file not found");
        ModelFile model;
        try { model = ModelFile.Read(full, path); }
        catch (InvalidDataException e)
        {
            throw Failed(file, new ContentException(ContentProblemKind.WrongType, file, "$", "is not a model the game can draw: " + e.Message, e));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Failed(file, new ContentException(ContentProblemKind.Unreadable, file, "$", "cannot be read: " + e.Message, e));
        }
        _models[path] = model;
        return model;
    }

    /// <summary>Every model loaded so far, by path.</summary>
    public IEnumerable<ModelFile> LoadedModels => _models.Values.OrderBy(m => m.Path, StringComparer.Ordinal);

    /// <summary>Loads from the resources folder: a data asset or a prefab, or null when there is none.</summary>
    public T? LoadResource<T>(string path) where T : class
    {
        var full = "resources/" + ContentFileCache.Normalize(path);
        if (typeof(DataAsset).IsAssignableFrom(typeof(T)))
            return _files.Exists(full + AssetExt) ? LoadAsset(full, typeof(T)) as T : null;
        if (!_files.Exists(full + PrefabExt)) return null;
        var prefab = LoadPrefab(full);
        if (typeof(T) == typeof(GameObject)) return prefab as T;
        return prefab.GetComponent<T>();
    }

    public IReadOnlyCollection<string> SceneNames => _files.SceneFiles.Keys;

    public bool SceneExists(string name) => _files.SceneFiles.ContainsKey(name);

    /// <summary>The file a scene is read from, relative to the root, as problems name it.</summary>
    public string SceneFile(string name) => _files.SceneFiles.TryGetValue(name, out var file) ? file : $"scenes/{name}{SceneExt}";

    /// <summary>Builds a scene's root objects, bound but not live. The caller makes them live.</summary>
    internal List<GameObject> BuildScene(string name, bool template = false)
    {
        if (!_files.SceneFiles.TryGetValue(name, out var file))
            throw new ContentException(ContentProblemKind.NotFound, $"scenes/{name}{SceneExt}", "$", $"there is no scene named '{name}'");
        var rootEl = _files.ReadDocument(file).RootElement;
        if (rootEl.ValueKind != JsonValueKind.Object) throw new ContentException(ContentProblemKind.WrongType, file, "$", "a scene must be a JSON object");
        var ctx = new BindContext(this, file) { Template = template, SceneRoots = new List<GameObject>() };
        foreach (var prop in rootEl.EnumerateObject())
        {
            if (prop.Name is "objects" or "name") continue;
            throw new ContentException(ContentProblemKind.UnknownName, file, "$." + prop.Name, "unknown scene member (expected \"objects\")");
        }
        if (!rootEl.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw new ContentException(ContentProblemKind.Missing, file, "$.objects", "a scene needs an \"objects\" array");
        int i = 0;
        foreach (var node in objects.EnumerateArray())
        {
            ctx.SceneRoots.Add(ObjectTrees.BuildNode(node, $"$.objects[{i}]", ctx, parent: null));
            i++;
        }
        ctx.BindPending();
        return ctx.SceneRoots;
    }

    /// <summary>Where a data asset or a component of a prefab or scene was written, for problems found after loading.</summary>
    public ContentOrigin? OriginOf(object loaded) => _origins.TryGetValue(loaded, out var origin) ? origin : null;

    internal void RecordOrigin(object loaded, string file, string jsonPath) => _origins.AddOrUpdate(loaded, new ContentOrigin(file, jsonPath));

    /// <summary>Every data asset loaded so far (after <see cref="CheckAll"/>: every asset there is that loads).</summary>
    public IEnumerable<DataAsset> LoadedAssets => _assets.Values;

    /// <summary>The loaded data assets of one type, by path, each with the place it was written (its file's top when no other is known).</summary>
    public IReadOnlyList<(T Asset, ContentOrigin At)> LoadedAssetsOf<T>() where T : DataAsset =>
        _assets.Values.OfType<T>()
            .OrderBy(a => a.AssetPath, StringComparer.Ordinal)
            .Select(a => (a, OriginOfAsset(a)))
            .ToList();

    /// <summary>Where a data asset was written: its place if known, else the top of its file.</summary>
    public ContentOrigin OriginOfAsset(DataAsset asset) => OriginOf(asset) ?? new ContentOrigin(asset.AssetPath + AssetExt, "$");

    /// <summary>Every prefab template loaded so far.</summary>
    public IEnumerable<GameObject> LoadedPrefabs => _prefabs.Values;

    /// <summary>The scenes that <see cref="CheckAll"/> built, by name: template objects, never live.</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<GameObject>> CheckedScenes => _checkedScenes;

    /// <summary>Loads every scene, prefab, asset and sound under the root and returns each problem found, each once.</summary>
    public ContentProblems CheckAll()
    {
        var problems = new ContentProblems();
        if (!Directory.Exists(Root))
        {
            problems.Add(new ContentException(ContentProblemKind.NotFound, Root, "$", "the content folder does not exist"));
            return problems;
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
                    if (asset is AnimatorController controller) problems.AddRange(controller.Faults);
                }
                else if (rel.EndsWith(PrefabExt, StringComparison.Ordinal)) LoadPrefab(rel[..^PrefabExt.Length]);
                else if (rel.EndsWith(SceneExt, StringComparison.Ordinal))
                {
                    var name = Path.GetFileName(rel)[..^SceneExt.Length];
                    _checkedScenes[name] = BuildScene(name, template: true);
                }
                else if (rel.EndsWith(".wav", StringComparison.Ordinal)) LoadClip(rel[..^4]);
                else if (rel.EndsWith(AudioClip.ToneExt, StringComparison.Ordinal)) LoadClip(rel[..^AudioClip.ToneExt.Length]);
            }
            catch (ContentException e) { problems.Add(e); }
        }
        return problems;
    }
}
