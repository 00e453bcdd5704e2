/*
 * Builds glTF binary files in memory so that tests need no model files on disk. Model grows a JSON
 * tree and a zero-filled buffer together: each slice of the buffer gets a view, and each accessor
 * points at its view by index. Pack then joins the JSON and the buffer into one file, and WriteTo
 * puts bytes into a test's scratch content folder. Cross references are plain array positions, so
 * the order in which accessors and nodes are added is part of the format. Tests also call Pack
 * directly to wrap JSON or a version that a reader must refuse.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;

namespace MergeLine.Engine.Tests.Rendering;

/// <summary>
/// Small binary glTF files for tests: a mesh of a given number of triangles in a box, optionally a
/// skin of named joints and clips of given lengths, written the way the glTF 2.0 format lays them out.
/// </summary>
internal static class GlbFixture
{
    /// <summary>
    /// The vertex data stays zero: the size shows up just in the declared min and max of the
    /// positions. Triangles share no vertices, so 40 triangles give 120 vertices, 1440 bytes of
    /// positions and 240 bytes of indices.
    /// </summary>
    public static byte[] Model(int triangles, float size = 1f, string[]? bones = null, (string Name, float Seconds)[]? clips = null)
    {
        var views = new JsonArray();
        var accessors = new JsonArray();
        var bin = new MemoryStream();

        // Reserves zeroed bytes at the end of the buffer and returns the index of the new view.
        // The offset must be read before the write, which moves the end.
        int View(int bytes)
        {
            views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = bin.Length, ["byteLength"] = bytes });
            bin.Write(new byte[bytes]);
            return views.Count - 1;
        }

        int vertices = triangles * 3;
        float h = size / 2f;
        // Must stay accessor 0, and the indices accessor 1, because the mesh names them by number.
        // With size 2 the box runs from (-1, 0, -1) to (1, 2, 1): centred on X and Z, standing on
        // Y = 0.
        accessors.Add(new JsonObject
        {
            ["bufferView"] = View(vertices * 12),
            ["componentType"] = 5126,
            ["count"] = vertices,
            ["type"] = "VEC3",
            ["min"] = new JsonArray(-h, 0f, -h),
            ["max"] = new JsonArray(h, size, h),
        });
        accessors.Add(new JsonObject { ["bufferView"] = View(vertices * 2), ["componentType"] = 5123, ["count"] = vertices, ["type"] = "SCALAR" });
        var root = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0" },
            ["meshes"] = new JsonArray(new JsonObject
            {
                ["primitives"] = new JsonArray(new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = 0 }, ["indices"] = 1 }),
            }),
        };
        var nodes = new JsonArray();
        if (bones is { Length: > 0 })
        {
            var joints = new JsonArray();
            for (int i = 0; i < bones.Length; i++)
            {
                // Bones go into the node list first, so bone i is node i and the joint list can
                // hold plain counters.
                nodes.Add(new JsonObject { ["name"] = bones[i], ["translation"] = new JsonArray(0f, i * 0.1f, 0f) });
                joints.Add(i);
            }
            root["skins"] = new JsonArray(new JsonObject { ["joints"] = joints });
        }
        // The mesh node comes after the bones so as not to shift their indices. Without bones the
        // skin key is still written, with a JSON null.
        nodes.Add(new JsonObject { ["mesh"] = 0, ["skin"] = bones is { Length: > 0 } ? 0 : null });
        root["nodes"] = nodes;
        if (clips is { Length: > 0 })
        {
            var animations = new JsonArray();
            foreach (var (name, seconds) in clips)
            {
                // Taken before the two accessors are added, so the key times sit at this index and
                // the values at the next: 2 and 3 for the first clip, 4 and 5 for the second.
                int times = accessors.Count;
                // The clip's length is stated by max alone; the two key times in the buffer are
                // zero.
                accessors.Add(new JsonObject
                {
                    ["bufferView"] = View(8),
                    ["componentType"] = 5126,
                    ["count"] = 2,
                    ["type"] = "SCALAR",
                    ["min"] = new JsonArray(0f),
                    ["max"] = new JsonArray(seconds),
                });
                accessors.Add(new JsonObject { ["bufferView"] = View(24), ["componentType"] = 5126, ["count"] = 2, ["type"] = "VEC3" });
                animations.Add(new JsonObject
                {
                    ["name"] = name,
                    ["samplers"] = new JsonArray(new JsonObject { ["input"] = times, ["output"] = times + 1 }),
                    ["channels"] = new JsonArray(new JsonObject { ["sampler"] = 0, ["target"] = new JsonObject { ["node"] = 0, ["path"] = "translation" } }),
                });
            }
            root["animations"] = animations;
        }
        root["bufferViews"] = views;
        root["accessors"] = accessors;
        // Read after the last View call, or the length would miss the clips' bytes.
        root["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = bin.Length });
        return Pack(Encoding.UTF8.GetBytes(root.ToJsonString()), bin.ToArray());
    }

    /// <summary>A glb of a JSON chunk and a binary one, each padded to four bytes as the format wants.</summary>
    public static byte[] Pack(byte[] json, byte[] bin, uint version = 2)
    {
        var js = Pad(json, (byte)' ');
        var bs = Pad(bin, 0);
        // A 12-byte file header, then 8 bytes of length and type before each chunk. JSON of "{}"
        // with an empty buffer gives 12 + 8 + 4 + 8 + 0 = 32 bytes. Both lengths are the padded
        // ones, so a reader can step from chunk to chunk.
        var file = new byte[12 + 8 + js.Length + 8 + bs.Length];
        var span = file.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], version);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)file.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], (uint)js.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 0x4E4F534A);
        js.CopyTo(span[20..]);
        int b = 20 + js.Length;
        BinaryPrimitives.WriteUInt32LittleEndian(span[b..], (uint)bs.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(span[(b + 4)..], 0x004E4942);
        bs.CopyTo(span[(b + 8)..]);
        return file;
    }

    /// <summary>
    /// Rounds the length up to a multiple of four, 5 to 8 while 8 stays 8, and fills the tail.
    /// Spaces keep padded JSON parseable.
    /// </summary>
    private static byte[] Pad(byte[] data, byte with)
    {
        var padded = new byte[(data.Length + 3) / 4 * 4];
        data.CopyTo(padded, 0);
        padded.AsSpan(data.Length).Fill(with);
        return padded;
    }

    /// <summary>
    /// Creates missing folders on the way and overwrites a file already there.
    /// </summary>
    public static void WriteTo(ScratchContent content, string relativePath, byte[] bytes)
    {
        var full = Path.Combine(content.Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }
}
