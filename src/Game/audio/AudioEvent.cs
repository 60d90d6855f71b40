using Featherdrop.Platform.Scenes;

/// <summary>
/// Plays a named sound through the <see cref="AudioManager"/> at one moment of its object's
/// life. Contact and trigger moments play only when the other object carries
/// <see cref="OtherColliderTag"/>. The request runs on the manager, so a sound bound to
/// hiding still plays after this object is gone.
/// </summary>
public sealed class AudioEvent : Component, IContactHandler, ITriggerHandler, IVisibilityHandler, IPointerDownHandler
{
    public enum Events
    {
        OnStart = 0,
        OnEnabled = 1,
        OnDisabled = 2,
        OnCollisionEnter = 3,
        OnTriggerEnter = 4,
        OnBecameVisible = 5,
        OnBecameInvisible = 6,
        OnMouseDown = 7,
    }

    public string Audio = "";

    /// <summary>Kept with the data; nothing reads it.</summary>
    public int index;

    public string OtherColliderTag = "";

    public Events Event;

    protected override void OnStarted() => When(Events.OnStart);

    protected override void OnShown() => When(Events.OnEnabled);

    protected override void OnHidden() => When(Events.OnDisabled);

    public void OnContactStarted(SceneObject other)
    {
        if (Event != Events.OnCollisionEnter) return;
        if (other.Tag == OtherColliderTag) AudioManager.instance?.Play(Audio);
    }

    public void OnContactKept(SceneObject other) { }

    public void OnContactStopped(SceneObject other) { }

    public void OnTriggerEntered(SceneObject other)
    {
        if (Event != Events.OnTriggerEnter) return;
        if (other.Tag == OtherColliderTag) AudioManager.instance?.Play(Audio);
    }

    /// <summary>The object came into the live camera's view (the camera checks once a frame).</summary>
    public void OnBecameVisible() => When(Events.OnBecameVisible);

    /// <summary>The object left the live camera's view, or was hidden while in it.</summary>
    public void OnBecameInvisible() => When(Events.OnBecameInvisible);

    /// <summary>The object was tapped: the pointer went down on one of its colliders.</summary>
    public void OnMouseDown() => When(Events.OnMouseDown);

    void IPointerDownHandler.OnPointerDown() => OnMouseDown();

    private void When(Events moment)
    {
        if (Event == moment) AudioManager.instance?.Play(Audio);
    }
}
