using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Physics;

/// <summary>The scene's physics world, reached from the scene.</summary>
public static class ScenePhysics
{
    extension(Scene scene)
    {
        /// <summary>The scene's physics world, made on first use.</summary>
        public PhysicsWorld Physics => scene.GetSystem<PhysicsSystem>().World;

        /// <summary>True once something has used the scene's physics world.</summary>
        internal bool HasPhysics => scene.TryGetSystem<PhysicsSystem>(out _);
    }
}
