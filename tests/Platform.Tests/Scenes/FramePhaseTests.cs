using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Tests.Support;
using Featherdrop.Platform.Time;

namespace Featherdrop.Platform.Tests.Scenes;

public sealed class FramePhaseTests
{
    /// <summary>What ran in a frame, in order; shared by the recording systems through the engine's services.</summary>
    private sealed class FrameJournal
    {
        public readonly List<string> Lines = [];
    }

    private abstract class Recording : SceneSystem
    {
        /// <summary>
        /// Writes the phase's enum name, so the expected lists below depend on those names as well
        /// as on the order.
        /// </summary>
        public override void OnFrame() => Scene.Engine.Services.Get<FrameJournal>().Lines.Add(Phase.ToString());
    }

    private sealed class InputRecorder : Recording { public override FramePhase Phase => FramePhase.Input; }
    private sealed class StartsRecorder : Recording { public override FramePhase Phase => FramePhase.Starts; }
    private sealed class PhysicsRecorder : Recording { public override FramePhase Phase => FramePhase.Physics; }
    private sealed class MomentsRecorder : Recording { public override FramePhase Phase => FramePhase.FrameMoments; }
    private sealed class AnimationRecorder : Recording { public override FramePhase Phase => FramePhase.Animation; }
    private sealed class CamerasRecorder : Recording { public override FramePhase Phase => FramePhase.Cameras; }
    private sealed class AudioRecorder : Recording { public override FramePhase Phase => FramePhase.Audio; }
    private sealed class RoutinesRecorder : Recording { public override FramePhase Phase => FramePhase.Routines; }
    private sealed class EndRecorder : Recording { public override FramePhase Phase => FramePhase.EndOfFrame; }

    /// <summary>
    /// Shares the Animation phase with AnimationRecorder and must come after it because of its
    /// Order. The first ask order makes this one earlier, so creation order alone would put the two
    /// the wrong way round.
    /// </summary>
    private sealed class LateInAnimation : Recording
    {
        public override FramePhase Phase => FramePhase.Animation;
        public override int Order => 1;
        public override void OnFrame() => Scene.Engine.Services.Get<FrameJournal>().Lines.Add("Animation+1");
    }

    private sealed class StepAndLeaveRecorder : Recording
    {
        public override FramePhase Phase => FramePhase.EndOfFrame;
        public override void OnPhysicsStep(float stepSeconds) => Scene.Engine.Services.Get<FrameJournal>().Lines.Add("system step");
        public override void OnObjectLeft(SceneObject obj) => Scene.Engine.Services.Get<FrameJournal>().Lines.Add($"left {obj.Name}");
    }

    private sealed class Actor : Component, IFrameUpdate, IPhysicsStep
    {
        private FrameJournal Journal => Engine.Services.Get<FrameJournal>();

        protected internal override void OnStarted()
        {
            Journal.Lines.Add("started");
            // The routine reaches its first wait straight away and writes nothing in the frame
            // that starts it; its first line comes one frame later.
            StartRoutine(Steps());
        }

        public void OnPhysicsStep() => Journal.Lines.Add("step");

        public void OnFrame() => Journal.Lines.Add("frame");

        private IEnumerator<Wait> Steps()
        {
            // Never ends, so it adds exactly one line in each later frame.
            while (true)
            {
                yield return Wait.NextFrame;
                Journal.Lines.Add("routine");
            }
        }
    }

    /// <summary>
    /// GetSystem takes its type as a generic argument, while the tests hold it as a Type value,
    /// hence the reflection. The lookup by name alone needs GetSystem to stay public and without
    /// overloads: GetMethod returns null for a non-public method and throws when several match.
    /// </summary>
    private static void Make(Scene scene, Type system) =>
        typeof(Scene).GetMethod(nameof(Scene.GetSystem))!.MakeGenericMethod(system).Invoke(scene, null);

    // The order systems are first asked for must not matter: forwards, backwards and shuffled.
    public static TheoryData<Type[]> AskOrders()
    {
        Type[] all =
        [
            typeof(InputRecorder), typeof(StartsRecorder), typeof(PhysicsRecorder), typeof(MomentsRecorder),
            typeof(LateInAnimation), typeof(AnimationRecorder), typeof(CamerasRecorder), typeof(AudioRecorder),
            typeof(RoutinesRecorder), typeof(EndRecorder),
        ];
        // Each array is one test case. The last sorts by name length and then name, a shuffle that
        // is the same on every run: it starts with EndRecorder and ends with AnimationRecorder.
        return new TheoryData<Type[]>(all, all.Reverse().ToArray(), [.. all.OrderBy(t => t.Name.Length).ThenBy(t => t.Name)]);
    }

    [Theory]
    [MemberData(nameof(AskOrders))]
    public void A_frame_runs_its_phases_in_the_stated_order_whatever_order_the_systems_were_made_in(Type[] askOrder)
    {
        var journal = new FrameJournal();
        var services = new Featherdrop.Platform.Services.ServiceRegistry().Add(journal);
        using var fx = new EngineFixture(scene =>
        {
            // Systems are made before the actor exists, so the order under test is the order in
            // which they are first asked for.
            foreach (var t in askOrder) Make(scene, t);
            scene.CreateObject("actor").AddComponent<Actor>();
        }, services);

        fx.Frames(1, 0.02f); // exactly one physics step
        fx.Frames(1, 0.02f);

        // Where an actor call and a recorder share a phase, the actor's line comes first: step
        // before Physics, frame before FrameMoments, routine before Routines.
        string[] frame =
        [
            "Input", "Starts", "step", "Physics", "frame", "FrameMoments", "Animation", "Animation+1",
            "Cameras", "Audio", "routine", "Routines", "EndOfFrame",
        ];
        // The first frame starts the actor (its routine waits a frame); the second has no starts.
        string[] first = [.. frame.Take(1), "started", .. frame.Skip(1).Where(l => l != "routine")];
        // Both frames have 13 lines: the first gains "started" and lacks "routine", while the
        // second is the full list as it stands.
        string[] second = [.. frame];
        Assert.Equal([.. first, .. second], journal.Lines);
        // Covers every system in the scene, not just the recorders: sorting by phase must change
        // nothing, though systems may share a phase.
        Assert.Equal(
            fx.Scene.SystemsInFrameOrder.Select(s => s.Phase).Order(),
            fx.Scene.SystemsInFrameOrder.Select(s => s.Phase));
    }

    [Fact]
    public void A_system_steps_after_the_components_at_every_physics_step_and_hears_each_destroyed_object_leave()
    {
        var journal = new FrameJournal();
        var services = new Featherdrop.Platform.Services.ServiceRegistry().Add(journal);
        SceneObject doomed = null!;
        using var fx = new EngineFixture(scene =>
        {
            scene.GetSystem<StepAndLeaveRecorder>();
            scene.CreateObject("actor").AddComponent<Actor>();
            doomed = scene.CreateObject("doomed");
            scene.CreateObject("child", doomed);
        }, services);
        fx.Frames(1, 0.02f);
        journal.Lines.Clear();

        fx.Scene.Destroy(doomed);
        fx.Frames(1, 0.05f); // two physics steps

        // The destroyed object leaves with its subtree: the system hears of it once.
        Assert.Equal(["step", "system step", "step", "system step", "frame", "routine", "left doomed", "EndOfFrame"], journal.Lines);
    }

    [Fact]
    public void A_system_made_during_the_frame_runs_in_its_phase_of_that_same_frame()
    {
        var journal = new FrameJournal();
        var services = new Featherdrop.Platform.Services.ServiceRegistry().Add(journal);
        using var fx = new EngineFixture(scene => scene.GetSystem<MomentsRecorder>(), services);
        fx.Frames(1);
        // Drops the first frame's line, so that only the frame in which the new system appears is
        // compared.
        journal.Lines.Clear();

        // Made from a per-frame moment: the cameras' phase comes later in the same frame.
        fx.Scene.CreateObject("maker").AddComponent(new MakesCameras());
        fx.Frames(1);

        // Cameras shows up although its system did not exist when the frame began, so the running
        // frame has to pick up systems added for phases still to come.
        Assert.Equal(["FrameMoments", "Cameras"], journal.Lines);
    }

    private sealed class MakesCameras : Component, IFrameUpdate
    {
        /// <summary>
        /// The result is not needed; asking for the system is what creates it.
        /// </summary>
        public void OnFrame() => Scene.GetSystem<CamerasRecorder>();
    }
}
