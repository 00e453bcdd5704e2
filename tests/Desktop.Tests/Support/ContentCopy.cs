using System.Text.Json;
using System.Text.Json.Nodes;

namespace MergeLine.Desktop.Tests;

/// <summary>A private copy of the shipped content that a test may break, deleted afterwards.</summary>
public sealed class ContentCopy : IDisposable
{
    private readonly TempDir _tmp = new();

    public ContentCopy() => Root = _tmp.CopyTree(GameProcess.ShippedContent, "content");

    public string Root { get; }

    /// <summary>A data folder beside the copy, for runs on it.</summary>
    public string DataDir => _tmp["data"];

    public string PathOf(string file) => Path.Combine(Root, file);

    public JsonNode Read(string file) =>
        JsonNode.Parse(File.ReadAllText(PathOf(file)), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;

    public void Write(string file, JsonNode node) => File.WriteAllText(PathOf(file), node.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));

    public void Edit(string file, Action<JsonNode> change)
    {
        var node = Read(file);
        change(node);
        Write(file, node);
    }

    public void Delete(string file) => File.Delete(PathOf(file));

    /// <summary>
    /// Content the check rejects (no second level) with a save whose first level is won, and the
    /// arguments that start a run at that level: PLAY then meets the missing scene in play.
    /// </summary>
    public string[] FirstLevelWonWithoutTheSecond()
    {
        Delete("scenes/Level2.scene.json");
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(System.IO.Path.Combine(DataDir, "PlayerData.json"), "{\"LevelWave\":4}");
        return ["--headless", "--autoplay", "idle", "--scene", "Level1", "--content", Root, "--data-dir", DataDir];
    }

    /// <summary>The Game object's SceneData in a level scene.</summary>
    public static JsonObject SceneData(JsonNode scene) =>
        scene["objects"]!.AsArray().First(o => (string?)o!["name"] == "Game")!["components"]![0]!["SceneData"]!.AsObject();

    public void Dispose() => _tmp.Dispose();
}
