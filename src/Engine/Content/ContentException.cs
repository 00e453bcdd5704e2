namespace MergeLine.Engine;

/// <summary>A content file that cannot be used: the message names the file and the JSON path.</summary>
public sealed class ContentException : Exception
{
    public ContentException(ContentProblemKind kind, string file, string jsonPath, string problem, Exception? inner = null)
        : base($"{file}: {jsonPath}: {problem}", inner)
    {
        Kind = kind;
        File = file;
        JsonPath = jsonPath;
        Problem = problem;
    }

    public ContentProblemKind Kind { get; }

    /// <summary>The file, relative to the content root (for example "prefabs/towers/Tower1.prefab.json").</summary>
    public string File { get; }
    public string JsonPath { get; }
    public string Problem { get; }

    /// <summary>True when this says that <paramref name="file"/> itself is missing, not something inside it.</summary>
    public bool IsMissingFile(string file) => Kind == ContentProblemKind.NotFound && File == file && JsonPath == "$";
}
