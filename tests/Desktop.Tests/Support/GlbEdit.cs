using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;

namespace MergeLine.Desktop.Tests;

/// <summary>Changes to the JSON description of a binary glTF file (.glb), its vertex data kept, for tests that break a model.</summary>
public static class GlbEdit
{
    public static void Json(string path, Action<JsonObject> change)
    {
        var file = File.ReadAllBytes(path);
        int jsonLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(12));
        var root = JsonNode.Parse(file.AsSpan(20, jsonLength))!.AsObject();
        change(root);
        var json = Encoding.UTF8.GetBytes(root.ToJsonString());
        var padded = new byte[(json.Length + 3) / 4 * 4];
        json.CopyTo(padded, 0);
        padded.AsSpan(json.Length).Fill((byte)' ');
        var rest = file.AsSpan(20 + jsonLength);
        var output = new byte[20 + padded.Length + rest.Length];
        file.AsSpan(0, 20).CopyTo(output);
        BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(8), (uint)output.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(12), (uint)padded.Length);
        padded.CopyTo(output, 20);
        rest.CopyTo(output.AsSpan(20 + padded.Length));
        File.WriteAllBytes(path, output);
    }

    /// <summary>Gives the model's clip <paramref name="from"/> the name <paramref name="to"/>.</summary>
    public static void RenameClip(string path, string from, string to) => Json(path, root =>
    {
        foreach (var animation in root["animations"]!.AsArray())
            if ((string?)animation!["name"] == from) animation["name"] = to;
    });
}
