namespace MergeLine.Engine;

/// <summary>Binds a non-public field, or a property, from content files and copies it when the object is cloned.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>Hides a serialized member from designers' editors; it is still bound and cloned.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class HideInInspectorAttribute : Attribute { }
