namespace Featherdrop.Platform.Scenes;

/// <summary>
/// Marks a component field that a clone does not copy (engine bookkeeping, run-time caches):
/// the clone holds what its constructor gives the field.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonClonedAttribute : Attribute;
