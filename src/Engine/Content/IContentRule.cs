namespace MergeLine.Engine;

/// <summary>
/// A rule of meaning: content that loads file by file can still make no playable game. Each rule
/// looks at what the check loaded and names the file and JSON path of every place that breaks it.
/// </summary>
public interface IContentRule
{
    /// <summary>What the rule asks of the content, in a designer's words.</summary>
    string Rule { get; }

    IEnumerable<ContentException> Check(ContentStore content);
}
