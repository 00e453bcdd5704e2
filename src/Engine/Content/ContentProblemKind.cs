namespace MergeLine.Engine;

/// <summary>What is wrong with a piece of content. Code branches on this; the message is for people.</summary>
public enum ContentProblemKind
{
    /// <summary>A file, scene, prefab, asset or sound that does not exist.</summary>
    NotFound,
    /// <summary>The file exists but cannot be read.</summary>
    Unreadable,
    /// <summary>The text is not JSON.</summary>
    InvalidJson,
    /// <summary>A field, member or type name that nothing knows.</summary>
    UnknownName,
    /// <summary>A member that has to be there is absent.</summary>
    Missing,
    /// <summary>A value of the wrong kind, or an asset of another type than the field takes.</summary>
    WrongType,
    /// <summary>A number or name outside what the field allows (negative speed, layer 40, NaN).</summary>
    OutOfRange,
    /// <summary>A reference that names no object, or an object without the component asked for.</summary>
    BadReference,
    /// <summary>A list that needs entries has none, or holds an empty entry.</summary>
    Empty,
    /// <summary>Files that load one by one but do not fit together (a cycle, a boss wave in the wrong place).</summary>
    Inconsistent,
}
