using System.Numerics;
using System.Runtime.CompilerServices;
using Featherdrop.Platform.Physics;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Tests.Support;

namespace Featherdrop.Platform.Tests.Physics;

/// <summary>
/// Long play clones and destroys thousands of walkers: once they are gone, the world must hold
/// nothing of them, neither table entries nor the objects themselves.
/// </summary>
public class WorldTableTests
{
    public enum Leaving
    {
        DestroyedNow,
        DestroyedAfterDelay,
        HiddenThenDestroyed,
        BodyDestroyedFirst,
    }

    private const int Waves = 8;
    private const int PerWave = 25;

    [Theory]
    [InlineData(Leaving.DestroyedNow)]
    [InlineData(Leaving.DestroyedAfterDelay)]
    [InlineData(Leaving.HiddenThenDestroyed)]
    [InlineData(Leaving.BodyDestroyedFirst)]
    public void Destroyed_clones_leave_every_table_and_are_collected(Leaving leaving)
    {
        using var fx = new EngineFixture(scene =>
        {
            PhysicsKit.Ground(scene);
            // A trigger over the whole floor: every walker also makes a trigger pair.
            var zone = scene.CreateObject("zone");
            zone.Transform.Position = new Vector3(0f, 1f, 0f);
            zone.AddComponent(new BoxCollider { Size = new Vector3(20f, 2f, 20f), IsTrigger = true });
        });
        var template = Walker();
        fx.Steps(3);
        var baseline = fx.Scene.Physics.TableSizes;

        var gone = new List<WeakReference>();
        var peak = default(PhysicsTableSizes);
        for (var wave = 0; wave < Waves; wave++)
        {
            var batch = SpawnWave(fx, template, gone);
            fx.Steps(15); // land, touch the ground and each other, stand in the zone
            var now = fx.Scene.Physics.TableSizes;
            if (now.Arbiters > peak.Arbiters) peak = now;
            Leave(fx, batch, leaving);
            batch.Clear();
        }
        fx.Steps(40); // delayed destroys fall due; partners hear their contacts stop

        // The fixture must really have filled the tables, or an empty result proves nothing.
        Assert.True(peak.Arbiters >= PerWave && peak.ContactPairs >= PerWave && peak.TriggerPairs >= 2 * PerWave, peak.ToString());
        Assert.Equal(baseline, fx.Scene.Physics.TableSizes);
        Assert.Equal(2, fx.Scene.ObjectCount);
        AssertCollected(gone);
    }

    [Fact]
    public void Tables_are_empty_once_every_object_is_gone()
    {
        SceneObject ground = null!, crate = null!, zone = null!;
        using var fx = new EngineFixture(scene =>
        {
            ground = PhysicsKit.Ground(scene);
            crate = PhysicsKit.Ball(scene, new Vector3(0f, 0.55f, 0f), name: "crate");
            zone = scene.CreateObject("zone");
            zone.AddComponent(new SphereCollider { Radius = 2f, IsTrigger = true });
        });
        fx.Steps(10);
        Assert.NotEqual(default, fx.Scene.Physics.TableSizes);
        fx.Scene.Destroy(crate);
        fx.Scene.Destroy(zone);
        fx.Scene.Destroy(ground);
        fx.Steps(2);
        Assert.Equal(default, fx.Scene.Physics.TableSizes);
    }

    /// <summary>A walker like the game's: a body with a capsule, and a trigger on a child that stands alone.</summary>
    private static SceneObject Walker()
    {
        var walker = new SceneObject("walker");
        walker.AddComponent(new PhysicsBody { Mass = 2f, Locks = BodyLocks.Rotation });
        walker.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.6f, Center = new Vector3(0f, 0.8f, 0f) });
        var sensor = new SceneObject("sensor");
        sensor.SetParent(walker, keepWorldPose: false);
        sensor.AddComponent(new SphereCollider { Radius = 0.5f, IsTrigger = true, Center = new Vector3(0f, 0.8f, 0f) });
        return walker;
    }

    // Not inlined, so no strong reference to a clone outlives it in the test's own frame.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<SceneObject> SpawnWave(EngineFixture fx, SceneObject template, List<WeakReference> gone)
    {
        var batch = new List<SceneObject>(PerWave);
        for (var i = 0; i < PerWave; i++)
        {
            // Rows half a walker apart, so neighbours touch.
            var at = new Vector3(-6f + (i % 5) * 0.55f, 0.05f, -3f + (i / 5) * 0.55f);
            var clone = fx.Scene.Instantiate(template, at, Quaternion.Identity);
            batch.Add(clone);
            gone.Add(new WeakReference(clone));
            gone.Add(new WeakReference(clone.GetComponent<PhysicsBody>()));
        }
        return batch;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Leave(EngineFixture fx, List<SceneObject> batch, Leaving leaving)
    {
        switch (leaving)
        {
            case Leaving.DestroyedNow:
                foreach (var w in batch) fx.Scene.Destroy(w);
                break;
            case Leaving.DestroyedAfterDelay:
                // The game's walkers go this way, some after others: the delays overlap the next wave.
                for (var i = 0; i < batch.Count; i++) fx.Scene.Destroy(batch[i], 0.1f + i * 0.02f);
                break;
            case Leaving.HiddenThenDestroyed:
                foreach (var w in batch) w.SetActive(false);
                fx.Steps(1);
                foreach (var w in batch) fx.Scene.Destroy(w);
                break;
            case Leaving.BodyDestroyedFirst:
                // The colliders stand alone for a few steps before their object goes.
                foreach (var w in batch) fx.Scene.Destroy(w.GetComponent<PhysicsBody>());
                fx.Steps(3);
                foreach (var w in batch) fx.Scene.Destroy(w);
                break;
        }
    }

    private static void AssertCollected(List<WeakReference> gone)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var alive = gone.Count(w => w.IsAlive);
        Assert.True(alive == 0, $"{alive} of {gone.Count} destroyed objects and bodies are still referenced.");
    }
}
