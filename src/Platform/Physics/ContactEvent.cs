using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Physics;

/// <summary>One moment to tell the components of <see cref="Self"/>, naming <see cref="Other"/>.</summary>
internal readonly record struct ContactEvent(ContactMoment Moment, SceneObject Self, SceneObject Other);
