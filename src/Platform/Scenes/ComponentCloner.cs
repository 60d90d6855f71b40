using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Featherdrop.Platform.Scenes;

/// <summary>
/// Deep-copies an object tree with its components' field values. References to objects or
/// components inside the copied tree point at their copies; references outside it are kept.
/// Arrays and lists are copied element by element under the same rule; other reference
/// values (texts, clips, materials) are shared, as an editor's clone would share assets.
/// A copy starts as a new instance, so fields marked <see cref="NonClonedAttribute"/> hold
/// what the constructor gives them, not the template's run-time state.
/// </summary>
internal static class ComponentCloner
{
    private static readonly ConcurrentDictionary<Type, ClonedField[]> FieldCache = new();
    private static readonly ConcurrentDictionary<Type, bool> HasDefaultConstructor = new();
    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static SceneObject CloneTree(SceneObject template)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>();
        var clone = CopyObjects(template, null, map, pairs);
        foreach (var (source, copy) in pairs) CopyFields(source, copy, map);
        return clone;
    }

    private static SceneObject CopyObjects(SceneObject source, SceneObject? parent, Dictionary<object, object> map,
        List<(Component, Component)> pairs)
    {
        var copy = new SceneObject(source.Name) { Tag = source.Tag, Layer = source.Layer, HideFlags = source.HideFlags };
        copy.SetActiveSelfDirect(source.ActiveSelf);
        copy.Transform.CopyLocalFrom(source.Transform);
        copy.SetParentDirect(parent);
        parent?.ChildList.Add(copy);
        map[source] = copy;
        map[source.Transform] = copy.Transform;

        foreach (var c in source.ComponentList)
        {
            if (c.IsDestroyed) continue;
            var cc = NewInstance(c);
            cc.ResetForClone();
            cc.Enabled = c.Enabled;
            cc.Owner = copy;
            copy.ComponentList.Add(cc);
            map[c] = cc;
            pairs.Add((c, cc));
        }
        foreach (var child in source.ChildList)
            if (!child.IsDestroyed) CopyObjects(child, copy, map, pairs);
        return copy;
    }

    private static Component NewInstance(Component template)
    {
        var type = template.GetType();
        if (!HasDefaultConstructor.GetOrAdd(type, static t =>
                t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null))
            return (Component)MemberwiseCloneMethod.Invoke(template, null)!; // no way to run initialisers: copy as is
        return (Component)Activator.CreateInstance(type, nonPublic: true)!;
    }

    private static void CopyFields(Component source, Component copy, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(source.GetType()))
        {
            var value = field.Field.GetValue(source);
            field.Field.SetValue(copy, value is null || field.Plain ? value : MapValue(value, map));
        }
    }

    private static object? MapValue(object value, Dictionary<object, object> map)
    {
        if (map.TryGetValue(value, out var inside)) return inside;
        switch (value)
        {
            case string: return value;
            case Array array when !array.GetType().GetElementType()!.IsPrimitive:
            {
                var copy = (Array)array.Clone();
                for (var i = 0; i < copy.Length; i++)
                {
                    var e = copy.GetValue(i);
                    if (e is not null) copy.SetValue(MapValue(e, map), i);
                }
                return copy;
            }
            case Array array:
                return array.Clone();
            case IList list when value.GetType().IsGenericType
                                 && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var e in list) copy.Add(e is null ? null : MapValue(e, map));
                return copy;
            }
            case ICloneableForScene cloneable:
                return cloneable.CloneForScene(v => MapValue(v, map) ?? v);
            default:
                return value;
        }
    }

    private static ClonedField[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<ClonedField>();
        for (var ty = t; ty is not null && ty != typeof(Component) && ty != typeof(object); ty = ty.BaseType)
        {
            foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonClonedAttribute))) continue;
                // A value (a number, a vector) is never one of the tree's objects, an array or a list: it is copied as it is.
                var plain = f.FieldType.IsValueType && !typeof(ICloneableForScene).IsAssignableFrom(f.FieldType);
                fields.Add(new ClonedField(f, plain));
            }
        }
        return fields.ToArray();
    });

    private readonly record struct ClonedField(FieldInfo Field, bool Plain);
}

/// <summary>
/// A field value owned by one component (a feedback's step list, say) that a clone must copy
/// rather than share. <paramref name="map"/> turns references into the template into
/// references into the clone.
/// </summary>
public interface ICloneableForScene
{
    object CloneForScene(Func<object, object> map);
}
