using System.Numerics;
using Featherdrop.Platform.Physics;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Tests.Support;

namespace Featherdrop.Platform.Tests.Physics;

/// <summary>Small scene parts for physics tests. Frames of exactly one physics step each.</summary>
internal static class PhysicsKit
{
    public const float Step = 0.02f;

    /// <summary>Runs <paramref name="count"/> frames of 0.02 s: one physics step per frame.</summary>
    public static void Steps(this EngineFixture fx, int count) => fx.Frames(count, Step);

    /// <summary>A static 20 × 1 × 20 slab whose top face is at <paramref name="topY"/>.</summary>
    public static SceneObject Ground(Scene scene, float topY = 0f, int layer = 0, string name = "ground")
    {
        var ground = scene.CreateObject(name);
        ground.Layer = layer;
        ground.Transform.Position = new Vector3(0f, topY - 0.5f, 0f);
        ground.AddComponent(new BoxCollider { Size = new Vector3(20f, 1f, 20f) });
        return ground;
    }

    /// <summary>A dynamic ball of radius 0.5.</summary>
    public static SceneObject Ball(Scene scene, Vector3 position, int layer = 0, string name = "ball", float mass = 1f)
    {
        var ball = scene.CreateObject(name);
        ball.Layer = layer;
        ball.Transform.Position = position;
        ball.AddComponent(new PhysicsBody { Mass = mass });
        ball.AddComponent(new SphereCollider { Radius = 0.5f });
        return ball;
    }

    public static SpyComponent Spy(SceneObject obj, List<string> journal, string? label = null) =>
        obj.AddComponent(new SpyComponent { Journal = journal, Label = label ?? obj.Name });

    public static int Count(this List<string> journal, string entry)
    {
        var n = 0;
        foreach (var e in journal) if (e == entry) n++;
        return n;
    }

    public static PhysicsBody Body(this SceneObject obj) => obj.GetComponent<PhysicsBody>()!;
}
