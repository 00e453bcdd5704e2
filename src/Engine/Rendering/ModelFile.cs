using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace MergeLine.Engine;

/// <summary>A named animation of a model and its length in seconds.</summary>
public readonly record struct ModelClip(string Name, float Seconds);

/// <summary>
/// A 3D model under the content folder: a binary glTF file (.glb), read once. The engine keeps what
/// the content check and the renderer's choices need (triangles, bones, clips, bounds); the
/// backend loads the file itself to draw it.
/// </summary>
public sealed class ModelFile
{
    public const string Extension = ".glb";

    private const uint Magic = 0x46546C67;     // "glTF"
    private const uint JsonChunk = 0x4E4F534A; // "JSON"
    private const uint BinChunk = 0x004E4942;  // "BIN\0"
    // Far beyond any model of ours; a bigger chunk header is a broken file, not a model to read.
    private const int MaxJsonBytes = 16 << 20;

    private readonly string _fullPath;
    private readonly int _jsonBytes;
    private readonly List<(string Name, string Pose)> _joints;
    private readonly List<(string Name, string Body, int[] Views)> _animations;
    private readonly List<(int Offset, int Length)> _views;
    private string? _animationKey;

    private ModelFile(string path, string fullPath, int jsonBytes, JsonElement root)
    {
        Path = path;
        _fullPath = fullPath;
        _jsonBytes = jsonBytes;
        var accessors = Array(root, "accessors").ToList();
        _views = [];
        foreach (var v in Array(root, "bufferViews")) _views.Add((Int(v, "byteOffset", 0), Int(v, "byteLength", 0)));

        int triangles = 0;
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        bool anyMesh = false;
        foreach (var mesh in Array(root, "meshes"))
        {
            foreach (var primitive in Array(mesh, "primitives"))
            {
                anyMesh = true;
                if (!primitive.TryGetProperty("attributes", out var attributes) || !attributes.TryGetProperty("POSITION", out var position))
                    throw new InvalidDataException("a mesh has no vertex positions");
                var positions = Accessor(accessors, position);
                int count = primitive.TryGetProperty("indices", out var indices) ? Int(Accessor(accessors, indices), "count", 0) : Int(positions, "count", 0);
                triangles += Int(primitive, "mode", 4) switch
                {
                    4 => count / 3,
                    5 or 6 => Math.Max(0, count - 2),
                    _ => 0,
                };
                if (positions.TryGetProperty("min", out var min) && positions.TryGetProperty("max", out var max))
                {
                    lo = Vector3.Min(lo, Vec3(min));
                    hi = Vector3.Max(hi, Vec3(max));
                }
            }
        }
        if (!anyMesh) throw new InvalidDataException("it holds no mesh to draw");
        Triangles = triangles;
        // glTF requires a position's bounds; a file without them is drawn, but taken as a metre across.
        if (lo.X > hi.X) { lo = new Vector3(-0.5f); hi = new Vector3(0.5f); }
        BoundsMin = lo;
        BoundsMax = hi;

        var nodes = Array(root, "nodes").ToList();
        _joints = [];
        foreach (var skin in Array(root, "skins"))
        {
            var joints = Array(skin, "joints").ToList();
            if (joints.Count <= _joints.Count) continue;
            _joints.Clear();
            foreach (var j in joints)
            {
                var node = j.ValueKind == JsonValueKind.Number && j.GetInt32() is int n && n >= 0 && n < nodes.Count ? nodes[n] : default;
                var name = node.ValueKind == JsonValueKind.Object && node.TryGetProperty("name", out var nm) && nm.ValueKind == JsonValueKind.String ? nm.GetString()! : "";
                var rest = node.ValueKind == JsonValueKind.Object
                    ? string.Concat(Raw(node, "translation"), Raw(node, "rotation"), Raw(node, "scale"), Raw(node, "children"))
                    : "";
                _joints.Add((name, rest));
            }
        }
        Bones = _joints.Count;

        var clips = new List<ModelClip>();
        _animations = [];
        int index = 0;
        foreach (var animation in Array(root, "animations"))
        {
            var name = animation.TryGetProperty("name", out var nm) && nm.ValueKind == JsonValueKind.String ? nm.GetString()! : $"animation {index}";
            float seconds = 0f;
            var views = new List<int>();
            var body = new StringBuilder(animation.GetRawText());
            foreach (var sampler in Array(animation, "samplers"))
            {
                if (sampler.TryGetProperty("input", out var input))
                {
                    var times = Accessor(accessors, input);
                    if (times.TryGetProperty("max", out var max) && max.ValueKind == JsonValueKind.Array && max.GetArrayLength() > 0 && max[0].ValueKind == JsonValueKind.Number)
                        seconds = MathF.Max(seconds, max[0].GetSingle());
                    views.Add(Int(times, "bufferView", -1));
                    body.Append(times.GetRawText());
                }
                if (sampler.TryGetProperty("output", out var output))
                {
                    var values = Accessor(accessors, output);
                    views.Add(Int(values, "bufferView", -1));
                    body.Append(values.GetRawText());
                }
            }
            clips.Add(new ModelClip(name, seconds));
            _animations.Add((name, body.ToString(), views.ToArray()));
            index++;
        }
        Clips = clips;
    }

    /// <summary>The content path without the extension, such as "models/enemies/Walker".</summary>
    public string Path { get; }

    /// <summary>The file, relative to the content folder.</summary>
    public string File => Path + Extension;

    public int Triangles { get; }

    /// <summary>Joints of its largest skin; 0 for a model that is not skinned.</summary>
    public int Bones { get; }

    public bool IsSkinned => Bones > 0;

    public IReadOnlyList<ModelClip> Clips { get; }

    /// <summary>The corners of the box round its vertices in their rest pose, in the model's own units.</summary>
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }

    public Vector3 BoundsCentre => (BoundsMin + BoundsMax) * 0.5f;

    /// <summary>Half the box's diagonal: a sphere round <see cref="BoundsCentre"/> of this radius holds the model.</summary>
    public float BoundsRadius => (BoundsMax - BoundsMin).Length() * 0.5f;

    public bool HasClip(string name)
    {
        foreach (var c in Clips)
            if (c.Name == name) return true;
        return false;
    }

    /// <summary>The joints' names in skin order: two models whose lists match pose alike.</summary>
    public IEnumerable<string> BoneNames => _joints.Select(j => j.Name);

    /// <summary>
    /// The same text for models whose skeleton (joint names and rest poses) and clips (channels and
    /// keyframes) are the same, so their animations can be loaded once and shared; null when the
    /// model has no skin or no clips. The clips' keyframes are read from the file on first use.
    /// </summary>
    public string? AnimationKey
    {
        get
        {
            if (!IsSkinned || Clips.Count == 0) return null;
            return _animationKey ??= ComputeAnimationKey();
        }
    }

    private string ComputeAnimationKey()
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var (name, rest) in _joints) sha.AppendData(Encoding.UTF8.GetBytes(name + "\n" + rest + "\n"));
        using var stream = RegularFile.OpenRead(_fullPath);
        long binStart = 20 + _jsonBytes;
        Span<byte> header = stackalloc byte[8];
        stream.Position = binStart;
        bool hasBin = stream.Length >= binStart + 8 && stream.ReadAtLeast(header, 8, throwOnEndOfStream: false) == 8 && BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) == BinChunk;
        foreach (var (name, body, views) in _animations)
        {
            sha.AppendData(Encoding.UTF8.GetBytes(name + "\n" + body + "\n"));
            if (!hasBin) continue;
            foreach (int v in views)
            {
                if (v < 0 || v >= _views.Count) continue;
                var (offset, length) = _views[v];
                var bytes = new byte[Math.Max(0, length)];
                stream.Position = binStart + 8 + offset;
                stream.ReadExactly(bytes);
                sha.AppendData(bytes);
            }
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }

    /// <summary>
    /// Reads a model's header and its JSON description (not its vertex data).
    /// Throws <see cref="InvalidDataException"/> for a file that is not a glTF binary model, with a reason a designer can act on.
    /// </summary>
    public static ModelFile Read(string fullPath, string contentPath)
    {
        using var stream = RegularFile.OpenRead(fullPath);
        Span<byte> header = stackalloc byte[20];
        if (stream.Length < 20) throw new InvalidDataException("it is too short to be a glTF binary (.glb) file");
        stream.ReadExactly(header);
        if (BinaryPrimitives.ReadUInt32LittleEndian(header) != Magic) throw new InvalidDataException("it does not start like a glTF binary (.glb) file");
        uint version = BinaryPrimitives.ReadUInt32LittleEndian(header[4..]);
        if (version != 2) throw new InvalidDataException($"it is glTF version {version}; the game reads version 2");
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(header[8..]);
        if (length > stream.Length) throw new InvalidDataException($"it says it is {length} bytes long but holds {stream.Length}: it was cut short");
        uint jsonLength = BinaryPrimitives.ReadUInt32LittleEndian(header[12..]);
        if (BinaryPrimitives.ReadUInt32LittleEndian(header[16..]) != JsonChunk) throw new InvalidDataException("its first chunk is not the JSON description");
        if (jsonLength > MaxJsonBytes || 20 + jsonLength > stream.Length) throw new InvalidDataException("its JSON chunk runs past the end of the file");
        var json = new byte[jsonLength];
        stream.ReadExactly(json);
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("its JSON chunk is not an object");
            return new ModelFile(contentPath, fullPath, (int)jsonLength, doc.RootElement);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("its JSON chunk is not valid JSON: " + e.Message, e);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or IndexOutOfRangeException)
        {
            // A value of the wrong kind where glTF wants a number or an array.
            throw new InvalidDataException("its JSON chunk is not a glTF description: " + e.Message, e);
        }
    }

    public override string ToString() => $"model '{Path}'";

    private static IEnumerable<JsonElement> Array(JsonElement obj, string name) =>
        obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(name, out var a) && a.ValueKind == JsonValueKind.Array ? a.EnumerateArray() : [];

    private static JsonElement Accessor(List<JsonElement> accessors, JsonElement index)
    {
        if (index.ValueKind != JsonValueKind.Number || !index.TryGetInt32(out int i) || i < 0)
            throw new InvalidDataException("an accessor index is not a whole number");
        return i < accessors.Count && accessors[i].ValueKind == JsonValueKind.Object
            ? accessors[i]
            : throw new InvalidDataException($"accessor {i} does not exist");
    }

    private static int Int(JsonElement obj, string name, int fallback) =>
        obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : fallback;

    private static Vector3 Vec3(JsonElement a) =>
        a.ValueKind == JsonValueKind.Array && a.GetArrayLength() >= 3
            ? new Vector3(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle())
            : throw new InvalidDataException("a position's bounds are not three numbers");

    private static string Raw(JsonElement obj, string name) => obj.TryGetProperty(name, out var v) ? v.GetRawText() : "-";
}
