using System.Numerics;
using Featherdrop.Platform.Animation;
using Featherdrop.Platform.Effects;
using Featherdrop.Platform.Physics;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using static ModelParts;

/// <summary>The templates the game clones: walkers, food, the poo and its splats.</summary>
internal static class Templates
{
    /// <summary>A walker: children 0 to 7 are its looks, all hidden until a spawn shows one.</summary>
    public static SceneObject Walker()
    {
        var walker = new SceneObject("Walker") { Tag = Tags.Enemy, Layer = LevelLayout.ObstacleLayer };
        // Facing back along the street: walkers sent from ahead of the bird come towards it,
        // and those placed at the points, turned round, stroll along the way it goes. Turned
        // the other way about, so the spawn's half turn brings a point walker exactly square:
        // the physics turns a body a hair off square into NaN when two of them touch.
        walker.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI);
        walker.Transform.LocalScale = new Vector3(LevelLayout.WalkerScale);
        walker.AddComponent(new PhysicsBody { Mass = LevelLayout.WalkerMass, Locks = BodyLocks.PositionZ | BodyLocks.Rotation });
        walker.AddComponent(new CapsuleCollider { Radius = 0.32f, Height = 1.8f, Center = new Vector3(0f, 0.9f, 0f) });
        walker.AddComponent(new Animator { Controller = WalkerRig.Controller });
        var enemy = walker.AddComponent<Enemy>();
        for (var v = 0; v < PersonModel.VariantCount; v++)
            PersonModel.Build(walker, v, WalkerRig.VariantName(v)).SetActive(false);

        var splash = Node(walker, "Splash", new Vector3(0f, 1.7f, 0f));
        var splat = splash.AddComponent(Effects.Splat());
        splat.PlayOnShown = false;
        splat.DestroyOwnerWhenDone = false;
        // Played when a poo lands on this walker.
        walker.AddComponent<Feedback>()
            .Add(new CallStep(enemy, static e => ((Enemy)e).SetState(2)))
            .Add(new ParticleStep(splat));
        return walker;
    }

    /// <summary>Food: a trigger volume; child 1 sparkles when it is eaten, child 2 holds its four looks.</summary>
    public static SceneObject Food()
    {
        var food = new SceneObject("Food") { Tag = Tags.Food };
        food.AddComponent(new SphereCollider { Radius = 0.45f, IsTrigger = true });

        // Child 0 twinkles so food reads from afar; child 1 is where the burst leaves when it is eaten.
        var twinkle = Node(food, "Twinkle").AddComponent(Effects.Twinkle());
        Node(food, "Sparkle");
        var looks = Node(food, "Looks", scale: new Vector3(1.5f));
        for (var v = 0; v < FoodModel.VariantCount; v++) FoodModel.Build(looks, v).SetActive(false);
        // It rocks on its dish (child 3 is the feeder it stands on) rather than bobbing off it.
        looks.AddComponent(new PreparedTween
        {
            Property = TweenProperty.LocalRotation, UseFrom = true, From = new Vector3(0f, 0f, -8f), To = new Vector3(0f, 0f, 8f),
            DurationSeconds = 0.8f, Ease = Ease.InOutSine, Loops = -1, LoopType = LoopType.Yoyo, AutoPlay = true,
        });
        FoodLook.AddStand(food);

        // The burst is a clone of its own: the food is gone 0.3 s after it is eaten, the glints fly on.
        var burst = new SceneObject("FoodBurst");
        burst.AddComponent(Effects.FoodBurst());
        food.AddComponent<Feedback>()
            .Add(new SetActiveStep(twinkle.Owner, false))
            .Add(new CloneStep(burst));
        return food;
    }

    /// <summary>The poo the bird drops: it flies forward and falls, then splats.</summary>
    public static SceneObject Poo(Feedback walkerHit)
    {
        var poo = new SceneObject("Poo") { Layer = LevelLayout.PooLayer };
        poo.AddComponent(new PhysicsBody { Mass = 0.3f, ContinuousCollision = true, Locks = BodyLocks.PositionZ });
        poo.AddComponent(new SphereCollider { Radius = 0.14f });
        Ball(poo, Palette.Poo, Vector3.Zero, 0.28f);
        Ball(poo, Palette.PooLight, new Vector3(0f, 0.1f, 0f), 0.18f);
        Shape(poo, MeshShape.Cone, Palette.PooDark, new Vector3(0f, 0.2f, 0f), new Vector3(0.1f, 0.12f, 0.1f));
        poo.AddComponent(new ShitBall { fx1 = SplashFx(), fx2 = SplatDecal(), EnemyFeedback = walkerHit });
        return poo;
    }

    /// <summary>The bonus cart: it rides along just ahead of the invincible bird, glittering.</summary>
    public static SceneObject BonusCart()
    {
        var cart = new SceneObject("BonusCart");
        cart.Transform.Position = new Vector3(0f, LevelLayout.GroundTop, 0.6f);
        CartModel.Build(cart);
        var glitter = Node(cart, "Glitter", new Vector3(0f, 0.8f, 0f)).AddComponent(Effects.Sparkle(looping: true));
        glitter.SpawnRadius = 0.7f;
        return cart;
    }

    private static SceneObject SplashFx()
    {
        var fx = new SceneObject("Splash");
        fx.AddComponent(Effects.Splat());
        return fx;
    }

    private static SceneObject SplatDecal()
    {
        var decal = new SceneObject("Splat");
        Shape(decal, MeshShape.Cylinder, Palette.Poo, new Vector3(0f, -0.12f, 0f), new Vector3(0.6f, 0.02f, 0.45f), shadows: false);
        Shape(decal, MeshShape.Cylinder, Palette.PooDark, new Vector3(0.25f, -0.12f, 0.15f), new Vector3(0.22f, 0.025f, 0.18f), shadows: false);
        Shape(decal, MeshShape.Cylinder, Palette.PooLight, new Vector3(-0.22f, -0.12f, -0.1f), new Vector3(0.18f, 0.025f, 0.15f), shadows: false);
        return decal;
    }
}
