namespace MergeLine.Engine;

/// <summary>Where a loaded object was written: its file, relative to the content root, and its JSON path there.</summary>
public sealed record ContentOrigin(string File, string JsonPath)
{
    /// <summary>The path of a member of the object, for problems that are about one field.</summary>
    public string Member(string name) => JsonPath + "." + name;
}
