namespace Featherdrop.Platform.Scenes;

/// <summary>Marks a component field that a clone does not copy (engine bookkeeping, runtime caches).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonClonedAttribute : Attribute;
