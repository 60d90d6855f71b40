namespace Featherdrop.Platform.Scenes;

/// <summary>Opt-in: called once per frame, after the frame's physics steps.</summary>
public interface IFrameUpdate
{
    void OnFrame();
}

/// <summary>Opt-in: called before every physics step (0.02 s of game time).</summary>
public interface IPhysicsStep
{
    void OnPhysicsStep();
}

/// <summary>Opt-in: contact moments of this object's physics body with another body.</summary>
public interface IContactHandler
{
    void OnContactStarted(SceneObject other);
    void OnContactKept(SceneObject other);
    void OnContactStopped(SceneObject other);
}

/// <summary>Opt-in: this object entered or left a trigger volume (or a body entered this trigger).</summary>
public interface ITriggerHandler
{
    void OnTriggerEntered(SceneObject other);
    void OnTriggerExited(SceneObject other) { }
}

/// <summary>Opt-in: the object came into the live camera's view, or left it (checked once a frame, headless too).</summary>
public interface IVisibilityHandler
{
    void OnBecameVisible();
    void OnBecameInvisible();
}

/// <summary>Opt-in: the pointer went down on one of this object's colliders (a ray from the screen point through the live camera).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown();
}
