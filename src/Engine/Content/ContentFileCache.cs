/*
 * Serves parsed JSON documents and a scene-name index from the folder given as Root. Both are
 * filled on first request and then kept, so a later change on disk to a file already read, or to
 * the set of scenes, is not seen by the same instance. ReadDocument takes a path relative to Root
 * with its extension, while Normalize yields one without, so an extension has to be added in
 * between.
 */
using System.Text.Json;

namespace MergeLine.Engine;

/// <summary>The content folder's files: each JSON file parsed once, and the scenes found by name.</summary>
internal sealed class ContentFileCache
{
    private static readonly JsonDocumentOptions DocOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>
    /// Keyed by the path exactly as passed, so two spellings of one file are parsed twice. Callers
    /// share the stored document; disposing it would break the next reader.
    /// </summary>
    private readonly Dictionary<string, JsonDocument> _docs = new(StringComparer.Ordinal);
    private Dictionary<string, string>? _sceneFiles;

    public ContentFileCache(string root) => Root = root;

    public string Root { get; }

    public bool Exists(string file) => File.Exists(Path.Combine(Root, file));

    /// <summary>Scene name to its file (relative to the root); the first file of a name wins.</summary>
    public Dictionary<string, string> SceneFiles
    {
        get
        {
            if (_sceneFiles is not null) return _sceneFiles;
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            var dir = Path.Combine(Root, "scenes");
            if (Directory.Exists(dir))
            {
                // Sorting makes the winner among equal names independent of the file system's
                // listing order: scenes/a/Main comes before scenes/b/Main.
                foreach (var f in Directory.EnumerateFiles(dir, "*" + ContentStore.SceneExt, SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                {
                    var name = Path.GetFileName(f)[..^ContentStore.SceneExt.Length];
                    map.TryAdd(name, Path.GetRelativePath(Root, f).Replace('\\', '/'));
                }
            }
            return _sceneFiles = map;
        }
    }

    public JsonDocument ReadDocument(string file)
    {
        if (_docs.TryGetValue(file, out var doc)) return doc;
        var full = Path.Combine(Root, file);
        if (!File.Exists(full)) throw new ContentException(ContentProblemKind.NotFound, file, "$", "file not found");
        string text;
        try { text = RegularFile.ReadAllText(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(ContentProblemKind.Unreadable, file, "$", "cannot be read: " + e.Message, e);
        }
        try { doc = JsonDocument.Parse(text, DocOptions); }
        catch (JsonException e)
        {
            // LineNumber counts from 0. The line takes the place of the JSON path, since text that
            // does not parse has none.
            throw new ContentException(ContentProblemKind.InvalidJson, file, $"line {(e.LineNumber ?? 0) + 1}", "is not valid JSON: " + FirstSentence(e.Message), e);
        }
        // Stored only after a successful parse, so a file that failed is read again on the next
        // call.
        _docs[file] = doc;
        return doc;
    }

    private static string FirstSentence(string message)
    {
        int i = message.IndexOf(". ", StringComparison.Ordinal);
        return i > 0 ? message[..i] : message;
    }

    /// <summary>A content path as the cache keys it: forward slashes, no leading slash, no extension.</summary>
    public static string Normalize(string path)
    {
        path = path.Replace('\\', '/').Trim();
        if (path.StartsWith('/')) path = path.TrimStart('/');
        foreach (var ext in new[] { ContentStore.AssetExt, ContentStore.PrefabExt, ContentStore.SceneExt })
            if (path.EndsWith(ext, StringComparison.Ordinal)) path = path[..^ext.Length];
        // Checked after the extension is cut, so a path that was only an extension is refused as
        // empty. Whole segments are compared: "a/../b" fails, "a..b" passes.
        if (path.Length == 0 || path.Split('/').Any(p => p is ".." or "."))
            throw new ContentException(ContentProblemKind.OutOfRange, path, "$", "content paths are relative to the content folder and may not use '.' or '..'");
        return path;
    }
}
