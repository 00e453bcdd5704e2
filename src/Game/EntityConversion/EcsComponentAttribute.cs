namespace Skarde;

/// <summary>Marks a value type as a component that scene objects may list for conversion.</summary>
[AttributeUsage(AttributeTargets.Struct)]
public sealed class EcsComponentAttribute : Attribute { }
