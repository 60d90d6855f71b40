using Featherdrop.Platform.Scenes;

/// <summary>
/// Shows <see cref="Target"/> only while <see cref="Condition"/> holds, checked every frame: a
/// control that has nothing to offer (no ad held, no app to list) is not there to be tapped. It
/// sits on an object that stays shown, so it keeps watching while the target is hidden.
/// </summary>
public sealed class ShowWhile : Component, IFrameUpdate
{
    public SceneObject Target = null!;
    public Func<bool> Condition = static () => true;

    public void OnFrame()
    {
        if (!SceneObject.Exists(Target)) return;
        var show = Condition();
        if (Target.ActiveSelf != show) Target.SetActive(show);
    }

    /// <summary>True when <paramref name="holder"/> has a child that is not being destroyed.</summary>
    public static bool HasLiveChild(SceneObject holder)
    {
        for (var i = 0; i < holder.ChildCount; i++)
            if (!holder.GetChild(i).IsDestroyed) return true;
        return false;
    }
}
