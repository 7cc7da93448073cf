namespace Plumpfin.Platform.SceneGraph;

/// <summary>Marks a non-public field as scene wiring: it is copied when a template is cloned.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class WiredAttribute : Attribute { }
