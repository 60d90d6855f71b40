/*
 * Times engine ticks over a street of models twice, once with a visibility handler on each model
 * and once without, and reports the difference as the cost of the check. Measure builds a fresh
 * engine for each case through Build, warms it up and then times each tick; the handlers add to
 * one static count that Measure reads before and after. CullCost stands apart: it times the camera
 * view's intersection test on random shapes, with no engine at all. Fixed random seeds keep the
 * scenes and shapes the same from run to run.
 */
using System.Diagnostics;
using System.Numerics;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Bench;

/// <summary>
/// The camera's view test at work: a camera following a runner down a street of 300 watched
/// three-part models, so models keep coming into and leaving view. Prints the frame's cost with
/// and without the watchers (the difference is the per-frame visibility check), the managed
/// bytes a steady-state frame allocates, the moments raised, and the window's per-shape cull cost.
/// </summary>
public static class VisibilityBench
{
    private const float FrameSeconds = 1f / 60f;
    /// <summary>
    /// Also the half-length of the street: the models stand at x from -300 to 298, and the runner
    /// turns back once past 300 on either side.
    /// </summary>
    private const int Models = 300;

    /// <summary>
    /// The frame count must be at least 1, since the median is read from the array of frame times.
    /// Moments per second assume 60 frames a second: 250 moments in 6000 frames (100 s) print as
    /// 2.5.
    /// </summary>
    public static void Run(TextWriter output, int frames = 6000)
    {
        var (withWatchers, bytesPerFrame, moments) = Measure(frames, watched: true);
        var (without, _, _) = Measure(frames, watched: false);
        var cullNs = CullCost();
        output.WriteLine($"visibility: {Models} watched models, median {withWatchers:F1} µs/frame against {without:F1} µs without watchers " +
                         $"({withWatchers - without:F1} µs for the check), {bytesPerFrame:F1} B allocated per frame, " +
                         $"{moments * 60.0 / frames:F1} moments per second; window cull {cullNs:F1} ns per shape");
    }

    private static (double MedianMicros, double BytesPerFrame, int Moments) Measure(int frames, bool watched)
    {
        using var engine = new Engine(new SceneCatalog().Add(new DelegateSceneBuilder("street", s => Build(s, watched))), new Log());
        engine.LoadSceneNow(0);
        for (var i = 0; i < 600; i++) engine.Tick(FrameSeconds); // warm-up

        // The count is static and is not reset, so the moments raised during the warm-up are taken
        // off at the end.
        var before = Counter.Moments;
        // Allocated before the byte count is read, so the array is not charged to the frames.
        var times = new double[frames];
        var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            engine.Tick(FrameSeconds);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        var bytes = (double)(GC.GetAllocatedBytesForCurrentThread() - bytesBefore) / frames;
        // Sorting loses the frame order, which nothing needs afterwards; the middle element is the
        // median, so a few slow frames hardly move it.
        Array.Sort(times);
        return (times[frames / 2], bytes, Counter.Moments - before);
    }

    private static double CullCost()
    {
        var view = new CameraView(new CameraPose(new Vector3(0f, 3f, -10f), Quaternion.Identity, 60f),
            CameraProjection.Perspective, 5f, 0.3f, 1000f, CameraView.PortraitAspect);
        var random = new Random(7);
        var worlds = new Matrix4x4[10_000];
        // Each shape gets a scale from 0.5 to 1.5, a turn about Y and a place around the view, so
        // that some shapes are inside it and others outside. This is done before the clock starts.
        for (var i = 0; i < worlds.Length; i++)
            worlds[i] = Matrix4x4.CreateScale(0.5f + random.NextSingle())
                        * Matrix4x4.CreateRotationY(random.NextSingle() * 6.3f)
                        * Matrix4x4.CreateTranslation(random.NextSingle() * 200f - 100f, random.NextSingle() * 4f, random.NextSingle() * 60f - 10f);
        var seen = 0;
        var start = Stopwatch.GetTimestamp();
        // 100 rounds over 10,000 matrices make 1,000,000 tests, so 50 ms in total is 50 ns per
        // shape. The time includes working out the bounds as well as testing them.
        for (var round = 0; round < 100; round++)
        for (var i = 0; i < worlds.Length; i++)
            if (view.Intersects(Bounds.OfShape((MeshShape)(i % 6), worlds[i]))) seen++;
        var ns = Stopwatch.GetElapsedTime(start).TotalNanoseconds / (100.0 * worlds.Length);
        // Returning a result that depends on the count keeps the tests from being optimised away;
        // NaN tells that no shape was in view.
        return seen > 0 ? ns : double.NaN;
    }

    private static void Build(Scene scene, bool watched)
    {
        var runner = scene.CreateObject("runner");
        runner.AddComponent<Runner>();
        var cam = scene.CreateObject("Main Camera");
        cam.AddComponent<Camera>();
        cam.AddComponent<CameraBrain>();
        scene.CreateObject("follow camera").AddComponent(new VirtualCamera { Follow = runner, LookAt = runner, FollowOffset = new Vector3(0f, 3f, -10f) });

        // The same seed in both measurements gives the models the same depths (z from 2 to 12), so
        // the two scenes differ only in the Counter added below.
        var random = new Random(11);
        for (var i = 0; i < Models; i++)
        {
            var model = scene.CreateObject("walker");
            model.Transform.LocalPosition = new Vector3(i * 2f - Models, 0f, 2f + random.NextSingle() * 10f);
            AddPart(scene, model, MeshShape.Capsule, new Vector3(0f, 1f, 0f));
            AddPart(scene, model, MeshShape.Sphere, new Vector3(0f, 2.2f, 0f));
            AddPart(scene, model, MeshShape.Cube, new Vector3(0.4f, 1.2f, 0f));
            if (watched) model.AddComponent<Counter>();
        }
    }

    /// <summary>
    /// The part is a child of the model, so its position is relative to the model's.
    /// </summary>
    private static void AddPart(Scene scene, SceneObject model, MeshShape shape, Vector3 at)
    {
        var part = scene.CreateObject("part", model);
        part.Transform.LocalPosition = at;
        part.AddComponent(new MeshRenderer { Shape = shape });
    }

    /// <summary>Runs up and down the street at 20 m/s.</summary>
    private sealed class Runner : Component, IFrameUpdate
    {
        private float _direction = 1f;

        public void OnFrame()
        {
            // At a sixtieth of a second this moves a third of a unit. The direction flips only
            // after the limit is passed, and the position just past it is kept; the next frame
            // heads back.
            var p = Transform.LocalPosition + new Vector3(20f * _direction * Clock.DeltaSeconds, 0f, 0f);
            if (MathF.Abs(p.X) > Models) _direction = -_direction;
            Transform.LocalPosition = p;
        }
    }

    /// <summary>
    /// Counts entering and leaving view alike, over all models together.
    /// </summary>
    private sealed class Counter : Component, IVisibilityHandler
    {
        public static int Moments;
        public void OnBecameVisible() => Moments++;
        public void OnBecameInvisible() => Moments++;
    }
}
