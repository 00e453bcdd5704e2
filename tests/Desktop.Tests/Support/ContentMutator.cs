/*
 * Breaks one JSON file under a content root in a way chosen by a seed, and hands back a Change
 * that can restore it. Apply draws the file and then a kind from 0 to 99: low kinds damage the
 * file or its raw text, the rest parse it and let MutateTree alter one node that Walk has listed.
 * The file list is fixed at construction, so undo a change before the next Apply, or a deleted
 * file may be drawn again and fail to read.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace MergeLine.Desktop.Tests;

/// <summary>
/// One seeded change to one content file, the kind a designer's slip makes: a key deleted, a
/// value of another type, a file cut short or deleted, a reference misspelt, a number negative,
/// zero, endless or NaN, a list emptied or holding a null. It can be undone exactly.
/// </summary>
public sealed class ContentMutator
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };
    /// <summary>
    /// MutateTree reads the value under these keys as a string, so a key added here must hold one.
    /// </summary>
    private static readonly string[] ReferenceKeys = ["$asset", "$prefab", "$ref", "$clip"];

    private readonly string _root;
    private readonly string[] _files;

    /// <summary>
    /// Slashes are normalised before the filter runs, so include sees paths like
    /// scenes/Icons.scene.json on every platform. The ordinal sort makes a seed pick the same file
    /// whatever order the file system lists them in. At least one file must pass the filter, since
    /// Apply indexes the list without checking.
    /// </summary>
    public ContentMutator(string root, Func<string, bool>? include = null)
    {
        _root = root;
        _files = Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(f => include?.Invoke(f) ?? true)
            .Order(StringComparer.Ordinal)
            .ToArray();
    }

    public sealed record Change(string File, string What, byte[]? Original, string Root)
    {
        /// <summary>
        /// Writes back the bytes read before the change, which also recreates a deleted file and
        /// brings back comments and formatting that a rewrite through JsonNode drops.
        /// </summary>
        public void Undo()
        {
            var path = Path.Combine(Root, File);
            if (Original is null) return;
            System.IO.File.WriteAllBytes(path, Original);
        }

        public override string ToString() => $"{File}: {What}";
    }

    /// <summary>Applies the change of <paramref name="seed"/>; the same seed makes the same change.</summary>
    public Change Apply(int seed)
    {
        // Every choice comes from this one generator in a fixed order, so adding or moving a draw
        // changes what existing seeds do.
        var rng = new Random(seed);
        var file = _files[rng.Next(_files.Length)];
        var path = Path.Combine(_root, file);
        var original = File.ReadAllBytes(path);
        var text = Encoding.UTF8.GetString(original);
        string what;
        // The bands continue in MutateTree on the same scale: below 4 deletes the file, below 10
        // cuts it, below 14 spoils a number in the text, and the rest edit the tree.
        int kind = rng.Next(100);
        if (kind < 4)
        {
            File.Delete(path);
            what = "file deleted";
        }
        else if (kind < 10)
        {
            // The cut is below the length, so a non-empty file loses at least one character; 0
            // leaves it empty.
            int cut = rng.Next(text.Length);
            File.WriteAllText(path, text[..cut]);
            what = $"cut after {cut} of {text.Length} characters";
        }
        else if (kind < 14 && NumberSpan(text, rng) is { } span)
        {
            // JSON has no NaN; a designer typing one gets a file that does not parse.
            var literal = rng.Next(2) == 0 ? "NaN" : "1e400";
            // Spliced into the text because the tree cannot write NaN as a number. 1e400 does fit
            // JSON's grammar but exceeds a double's range, about 1.8e308.
            File.WriteAllText(path, text[..span.Start] + literal + text[(span.Start + span.Length)..]);
            what = $"number '{text.Substring(span.Start, span.Length)}' written as {literal}";
        }
        else
        {
            var root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
            what = MutateTree(root, rng, kind);
            File.WriteAllText(path, root.ToJsonString(Indented));
        }
        return new Change(file, what, original, _root);
    }

    /// <summary>
    /// Finds numbers that follow a colon, so object values but not array elements: "Hp": -12.5
    /// gives the 5 characters from the minus sign. Null means none was found, and Apply then goes
    /// on to MutateTree with the same kind.
    /// </summary>
    private static (int Start, int Length)? NumberSpan(string text, Random rng)
    {
        var spans = new List<(int, int)>();
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != ':') continue;
            int j = i + 1;
            while (j < text.Length && text[j] == ' ') j++;
            int k = j;
            while (k < text.Length && (char.IsDigit(text[k]) || text[k] is '-' or '.')) k++;
            if (k > j) spans.Add((j, k - j));
        }
        return spans.Count == 0 ? null : spans[rng.Next(spans.Count)];
    }

    /// <summary>
    /// A band whose candidates are missing falls through to the next: kind 50 in a file without
    /// references changes a number, or failing that an array.
    /// </summary>
    private static string MutateTree(JsonNode root, Random rng, int kind)
    {
        var nodes = new List<(JsonNode? Node, JsonNode Parent, string? Key, int Index, string Path)>();
        Walk(root, "$", nodes);
        // The root itself is not listed, so an empty object or a bare value at the top ends here.
        if (nodes.Count == 0) return "left as it was (nothing to change)";
        var references = nodes.Where(n => n.Key is not null && ReferenceKeys.Contains(n.Key) && n.Node is JsonValue).ToList();
        var numbers = nodes.Where(n => n.Node is JsonValue v && v.GetValueKind() == JsonValueKind.Number).ToList();
        var arrays = nodes.Where(n => n.Node is JsonArray).ToList();
        var inObjects = nodes.Where(n => n.Key is not null).ToList();

        if (kind < 30 && inObjects.Count > 0)
        {
            var (_, parent, key, _, path) = Pick(inObjects, rng);
            parent.AsObject().Remove(key!);
            return $"{path} deleted";
        }
        if (kind < 45)
        {
            var target = Pick(nodes, rng);
            JsonNode? replacement = rng.Next(6) switch
            {
                0 => JsonValue.Create("x"),
                1 => JsonValue.Create(7),
                2 => JsonValue.Create(true),
                3 => null,
                4 => new JsonArray(),
                _ => new JsonObject(),
            };
            Replace(target, replacement);
            return $"{target.Path} replaced by {replacement?.ToJsonString() ?? "null"}";
        }
        if (kind < 60 && references.Count > 0)
        {
            var target = Pick(references, rng);
            var was = target.Node!.GetValue<string>();
            // Turns assets/icons/Block into assets/icons/BlockTypo, assets/icons/Bloc or an empty
            // string; Math.Max keeps the slice valid when the reference is already empty.
            var now = rng.Next(3) switch { 0 => was + "Typo", 1 => was[..Math.Max(0, was.Length - 1)], _ => "" };
            Replace(target, JsonValue.Create(now));
            return $"{target.Path} '{was}' changed to '{now}'";
        }
        if (kind < 80 && numbers.Count > 0)
        {
            var target = Pick(numbers, rng);
            var was = target.Node!.GetValue<double>();
            // 5 becomes -5, 0 or -3. Negating 0 would change nothing, so that case gives -3
            // instead.
            double now = rng.Next(3) switch { 0 => was == 0 ? -3 : -was, 1 => 0, _ => -3 };
            Replace(target, JsonValue.Create(now));
            return $"{target.Path} {was} changed to {now}";
        }
        if (arrays.Count > 0)
        {
            var target = Pick(arrays, rng);
            var array = target.Node!.AsArray();
            if (array.Count > 0 && rng.Next(2) == 0)
            {
                int i = rng.Next(array.Count);
                // The slot stays, so the array keeps its length and the other elements their
                // indices.
                array[i] = null;
                return $"{target.Path}[{i}] set to null";
            }
            array.Clear();
            return $"{target.Path} emptied";
        }
        // Reached only when no array is nested below the root. inObjects is then empty only for a
        // root array without object keys, such as [1, 2].
        var any = Pick(inObjects.Count > 0 ? inObjects : nodes, rng);
        Replace(any, null);
        return $"{any.Path} set to null";
    }

    private static T Pick<T>(List<T> items, Random rng) => items[rng.Next(items.Count)];

    /// <summary>
    /// Key decides how to write: set for an object's member, null for an array element, where Index
    /// applies.
    /// </summary>
    private static void Replace((JsonNode? Node, JsonNode Parent, string? Key, int Index, string Path) target, JsonNode? value)
    {
        if (target.Key is not null) target.Parent.AsObject()[target.Key] = value;
        else target.Parent.AsArray()[target.Index] = value;
    }

    /// <summary>
    /// Lists parents before their children in document order, which keeps a seed's pick repeatable.
    /// A null child is listed, so it can be replaced, but not entered: {"a": [1, null]} gives $.a,
    /// $.a[0] and $.a[1].
    /// </summary>
    private static void Walk(JsonNode node, string path, List<(JsonNode?, JsonNode, string?, int, string)> into)
    {
        if (node is JsonObject obj)
        {
            foreach (var (key, child) in obj.ToList())
            {
                var p = $"{path}.{key}";
                into.Add((child, obj, key, -1, p));
                if (child is not null) Walk(child, p, into);
            }
        }
        else if (node is JsonArray arr)
        {
            for (int i = 0; i < arr.Count; i++)
            {
                var p = $"{path}[{i}]";
                into.Add((arr[i], arr, null, i, p));
                if (arr[i] is { } child) Walk(child, p, into);
            }
        }
    }
}
