using System.Diagnostics;
using System.Numerics;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Physics;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Bench;

/// <summary>
/// Cost of one physics step through our layer: a static ground, 40 resting boxes and 20 balls
/// rolling through them, every pair reporting its contact moments to a listener. Prints the
/// wall time and the managed bytes allocated per step on the stepping thread.
/// </summary>
public static class PhysicsStepBench
{
    public static void Run(TextWriter output, int steps = 5000)
    {
        using var engine = BenchEngine.Create(new DelegateSceneBuilder("bench", Build), new Log());
        engine.LoadSceneNow(0);
        for (var i = 0; i < 300; i++) engine.Tick(0.02f); // warm-up: pairs, pools and tables at full size

        var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var gen0Before = GC.CollectionCount(0);
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < steps; i++) engine.Tick(0.02f);
        clock.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;

        var scene = engine.CurrentScene!;
        output.WriteLine($"physics step: {clock.Elapsed.TotalMicroseconds / steps:F1} µs/step, " +
                         $"{(double)bytes / steps:F1} B/step, {GC.CollectionCount(0) - gen0Before} gen-0 GCs, " +
                         $"{scene.Physics.BodyCount} bodies, {scene.Physics.ContactCount} touching pairs");
    }

    private static void Build(Scene scene)
    {
        var ground = scene.CreateObject("ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent(new BoxCollider { Size = new Vector3(100f, 1f, 100f) });
        for (var i = 0; i < 40; i++)
        {
            var box = scene.CreateObject("box");
            box.Transform.Position = new Vector3(i % 8 * 1.5f - 6f, 0.5f, i / 8 * 1.5f - 3f);
            box.AddComponent(new PhysicsBody());
            box.AddComponent(new BoxCollider());
            box.AddComponent(new ContactCounter());
        }
        for (var i = 0; i < 20; i++)
        {
            var ball = scene.CreateObject("ball");
            ball.Transform.Position = new Vector3(-10f - i, 0.5f, i % 5 * 1.5f - 3f);
            var body = ball.AddComponent(new PhysicsBody { Drag = 0.2f });
            ball.AddComponent(new SphereCollider { Radius = 0.4f });
            ball.AddComponent(new ContactCounter());
            body.Velocity = new Vector3(4f, 0f, 0f);
        }
    }

    private sealed class ContactCounter : Component, IContactHandler
    {
        public int Moments;
        public void OnContactStarted(SceneObject other) => Moments++;
        public void OnContactKept(SceneObject other) => Moments++;
        public void OnContactStopped(SceneObject other) => Moments++;
    }
}
