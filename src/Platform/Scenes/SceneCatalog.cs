/*
 * Keeps scene builders in one list that only grows at its end, so a builder's position there is
 * its scene number and never shifts.
 */
namespace Featherdrop.Platform.Scenes;

/// <summary>The scenes of the build, reachable by number (their order) and by name.</summary>
public sealed class SceneCatalog
{
    private readonly List<ISceneBuilder> _builders = [];

    public SceneCatalog Add(ISceneBuilder builder)
    {
        // The match is case-sensitive, so "Menu" and "menu" can both be added.
        if (_builders.Exists(b => b.Name == builder.Name))
            throw new InvalidOperationException($"A scene named '{builder.Name}' is already in the build.");
        _builders.Add(builder);
        return this;
    }

    public int Count => _builders.Count;

    public bool TryGet(int index, out ISceneBuilder builder)
    {
        // A number outside 0 to Count - 1 returns false and a null builder, despite the
        // non-nullable type.
        builder = index >= 0 && index < _builders.Count ? _builders[index] : null!;
        return builder is not null;
    }

    public bool TryGet(string name, out ISceneBuilder builder, out int index)
    {
        // An unknown name leaves the index at -1.
        index = _builders.FindIndex(b => b.Name == name);
        builder = index >= 0 ? _builders[index] : null!;
        return builder is not null;
    }
}
