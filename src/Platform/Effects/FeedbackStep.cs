using System.Collections.Concurrent;
using System.Reflection;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Effects;

/// <summary>
/// One effect of a <see cref="Feedback"/>. Steps are made by the scene builder and run in
/// list order; a step that returns a wait from <see cref="Play"/> holds back the ones after
/// it. When a feedback's object is cloned its steps are copied, and every reference a step
/// holds to an object or component inside the cloned tree is turned into the copy's.
/// </summary>
public abstract class FeedbackStep : ICloneableForScene
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ReferenceFields = new();
    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>Called once per feedback owner before the first play: note the state a reset restores.</summary>
    protected internal virtual void Initialize(Feedback feedback) { }

    /// <summary>Does the effect; returns the seconds of game time the following steps wait (0: none).</summary>
    protected internal abstract float Play(Feedback feedback);

    /// <summary>Ends what the step started and still runs (a shake, a punch, particles).</summary>
    protected internal virtual void Stop(Feedback feedback) { }

    /// <summary>Puts back what <see cref="Initialize"/> noted.</summary>
    protected internal virtual void ResetStep(Feedback feedback) { }

    /// <summary>True while an effect this step started still runs.</summary>
    protected internal virtual bool IsRunning => false;

    /// <summary>Clears run-time state on a fresh copy; references are already mapped.</summary>
    protected virtual void OnCloned() { }

    public object CloneForScene(Func<object, object> map)
    {
        var copy = (FeedbackStep)MemberwiseCloneMethod.Invoke(this, null)!;
        foreach (var field in FieldsOf(GetType()))
        {
            var value = field.GetValue(copy);
            if (value is null) continue;
            var mapped = map(value);
            if (!ReferenceEquals(mapped, value)) field.SetValue(copy, mapped);
        }
        copy.OnCloned();
        return copy;
    }

    private static FieldInfo[] FieldsOf(Type type) => ReferenceFields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var ty = t; ty is not null && ty != typeof(FeedbackStep); ty = ty.BaseType)
            foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsValueType && f.FieldType != typeof(string) && !typeof(Delegate).IsAssignableFrom(f.FieldType))
                    fields.Add(f);
        return fields.ToArray();
    });
}
