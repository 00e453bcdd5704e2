namespace MergeLine.Engine;

/// <summary>What a replay was recorded on: the game's version, its content, the seed, the first scene and the data folder's files at the start.</summary>
public sealed record ReplayHeader
{
    public required string GameVersion { get; init; }

    /// <summary>See <see cref="ContentHash"/>.</summary>
    public required string ContentHash { get; init; }

    public int Seed { get; init; }
    public required string Scene { get; init; }

    /// <summary>The data folder's files as they were before the run read them, by plain file name.</summary>
    public IReadOnlyList<ReplayFileCopy> StartFiles { get; init; } = [];
}

public sealed record ReplayFileCopy(string Name, byte[] Bytes)
{
    /// <summary>A plain file name: a replay from elsewhere must never write outside the folder it plays in.</summary>
    public static bool IsPlainName(string name) =>
        name.Length is > 0 and <= 255
        && name != "." && name != ".."
        && name.IndexOfAny(['/', '\\', ' ', '\0']) < 0
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
        && Path.GetFileName(name) == name;
}
