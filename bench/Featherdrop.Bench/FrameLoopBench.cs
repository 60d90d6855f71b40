/*
 * Times whole engine ticks one by one over a busy scene, then times the same number of direct
 * physics steps on the world those ticks left behind. Build fills the scene: Hopper keeps kicking
 * the bodies and Ticker keeps routines waiting and resuming, so the load goes on for the whole
 * run. The allocation and step counts are read between the two passes, so they cover the ticks
 * alone.
 */
using System.Diagnostics;
using System.Numerics;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Physics;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Time;

namespace Featherdrop.Bench;

/// <summary>
/// A whole headless frame over a scene of 60 bodies and 40 running routines, set beside the
/// cost of the physics step alone, plus the managed bytes a steady-state frame allocates.
/// </summary>
public static class FrameLoopBench
{
    private const float FrameSeconds = 1f / 60f;

    public static void Run(TextWriter output, int frames = 6000)
    {
        using var engine = BenchEngine.Create(new DelegateSceneBuilder("bench", Build), new Log());
        var scene = engine.LoadSceneNow(0);
        for (var i = 0; i < 600; i++) engine.Tick(FrameSeconds); // warm-up

        // Allocated before the byte counter is read, so its 48 KB (6,000 doubles) is not charged
        // to the frames.
        var frameTimes = new double[frames];
        var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var stepsBefore = engine.Clock.PhysicsStepCount;
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            engine.Tick(FrameSeconds);
            frameTimes[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        var bytesPerFrame = (double)(GC.GetAllocatedBytesForCurrentThread() - bytesBefore) / frames;
        // The cast keeps the fraction: 5,990 steps over 6,000 frames gives 1.00 when printed,
        // where integer division would give 0.
        var stepsPerFrame = (double)(engine.Clock.PhysicsStepCount - stepsBefore) / frames;

        // The physics step alone, on the same warmed-up world.
        var stepTimes = new double[frames];
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            // Goes round Engine.Tick, so the time holds one step of fixed length and none of the
            // frame's other work.
            scene.Physics.Step(GameClock.FixedStepSeconds);
            stepTimes[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }

        var routines = scene.Routines.Count;
        output.WriteLine($"frame loop: median {Median(frameTimes):F1} µs/frame ({stepsPerFrame:F2} physics steps per frame), " +
                         $"physics step alone: median {Median(stepTimes):F1} µs, " +
                         $"{bytesPerFrame:F1} B allocated per frame, {scene.Physics.BodyCount} bodies, {routines} routines");
    }

    /// <summary>
    /// Sorts a copy, so the caller's samples keep their order. An even count takes the upper of the
    /// two middle values (index 3,000 of 6,000); an empty array would throw.
    /// </summary>
    private static double Median(double[] values)
    {
        var copy = (double[])values.Clone();
        Array.Sort(copy);
        return copy[copy.Length / 2];
    }

    private static void Build(Scene scene)
    {
        var ground = scene.CreateObject("ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent(new BoxCollider { Size = new Vector3(200f, 1f, 20f) });
        for (var i = 0; i < 60; i++)
        {
            var body = scene.CreateObject("body");
            // Bodies stand 1.5 apart from x = -45 to 43.5, well inside the 200-wide ground, at
            // heights 0.5, 1.5 and 2.5 in turn; body 4 starts at (-39, 1.5).
            body.Transform.Position = new Vector3(i * 1.5f - 45f, 0.5f + i % 3, 0f);
            body.AddComponent(new PhysicsBody { Drag = 0.1f });
            if (i % 2 == 0) body.AddComponent(new BoxCollider());
            else body.AddComponent(new SphereCollider { Radius = 0.45f });
            body.AddComponent(new Hopper { Phase = i });
        }
        var clock = scene.CreateObject("routines");
        // Waits run from 0.05 s to 0.44 s, with 0 to 3 extra frames, so the routines do not all
        // wake in the same frame.
        for (var i = 0; i < 40; i++) clock.AddComponent(new Ticker { Seconds = 0.05f + i * 0.01f, Frames = i % 4 });
    }

    /// <summary>Kicks its body now and then, so contacts start and stop all the time.</summary>
    private sealed class Hopper : Component, IPhysicsStep, IContactHandler
    {
        public int Phase;
        public int Moments;
        /// <summary>
        /// Set in OnStarted, which needs a PhysicsBody on the same object; Build adds one before
        /// the Hopper.
        /// </summary>
        private PhysicsBody _body = null!;
        private int _steps;

        protected internal override void OnStarted() => _body = Owner.GetComponent<PhysicsBody>()!;

        public void OnPhysicsStep()
        {
            // One kick every 120 steps, shifted by Phase: body 5 jumps at its steps 5, 125 and
            // 245, body 0 first at step 120. The spread keeps the bodies from all being kicked in
            // one step.
            if (++_steps % 120 == Phase % 120) _body.AddImpulse(new Vector3(0.5f, 4f, 0f));
        }

        public void OnContactStarted(SceneObject other) => Moments++;
        public void OnContactKept(SceneObject other) => Moments++;
        public void OnContactStopped(SceneObject other) => Moments++;
    }

    /// <summary>A routine that alternates waits in seconds and in frames, forever.</summary>
    private sealed class Ticker : Component
    {
        public float Seconds;
        public int Frames;
        public int Laps;

        protected internal override void OnStarted() => StartRoutine(Loop(), "ticker");

        private IEnumerator<Wait> Loop()
        {
            while (true)
            {
                // Every lap yields here at least once, even with Frames at 0, so the endless loop
                // always hands control back. With Seconds 0.08 and Frames 3, a lap is the timed
                // wait followed by three single-frame waits.
                yield return Wait.ForSeconds(Seconds);
                for (var i = 0; i < Frames; i++) yield return Wait.NextFrame;
                Laps++;
            }
        }
    }
}
