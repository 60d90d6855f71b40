using Featherdrop.Platform.Services;

/// <summary>
/// Reads and writes a JSON array as an object with one member, <c>Items</c>, for readers that
/// only take objects at the top.
/// </summary>
public static class JsonHelper
{
    /// <summary>The items of <paramref name="json"/>; a text without <c>Items</c> gives none. Throws <see cref="FormatException"/> when it is not such an object.</summary>
    public static T[] FromJson<T>(string json) =>
        TryFromJson<T>(json, out var items, out var error) ? items : throw new FormatException(error);

    /// <summary>As <see cref="FromJson{T}"/>, with false and a reason in place of the exception.</summary>
    public static bool TryFromJson<T>(string? json, out T[] items, out string error)
    {
        items = [];
        if (!Json.TryFromJson<Wrapper<T>>(json, out var wrapper, out error)) return false;
        items = wrapper.Items ?? [];
        return true;
    }

    public static string ToJson<T>(T[] array, bool prettyPrint) => Json.ToJson(new Wrapper<T> { Items = array }, prettyPrint);

    public sealed class Wrapper<T>
    {
        public T[]? Items;
    }
}
