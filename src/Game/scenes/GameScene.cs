using System.Numerics;
using Featherdrop.Platform.Animation;
using Featherdrop.Platform.Effects;
using Featherdrop.Platform.Input;
using Featherdrop.Platform.Physics;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;
using static ModelParts;

/// <summary>
/// The game scene: the street, the bird, the walkers and food it spawns, the interface and
/// every feedback, wired to the game's components as an editor would wire them.
/// </summary>
public sealed class GameScene : ISceneBuilder
{
    public const string SceneName = "game";
    public const string HitFeedbackName = "HitFeedback";

    /// <summary>Whole seconds of invincibility after a walker takes a life and lives remain.</summary>
    public const int HitGraceSeconds = 2;

    public string Name => SceneName;

    public void Build(Scene scene)
    {
        // The manager comes first: its first-launch wipe runs before anyone reads a setting.
        var managerObject = scene.CreateObject("GameManager");
        var gm = managerObject.AddComponent<GameManager>();
        // The sound manager sits beside it, so sounds asked for while the scene starts find it.
        managerObject.AddComponent(new AudioManager { audioFiles = GameSounds.CreateEntries() });
        managerObject.AddComponent(new Feedback { PlayOnStart = true }).Add(new SoundStep("music"));
        var shell = ShellUi.BuildManagers(scene);

        var camera = BuildCamera(scene);
        BuildLight(scene);
        StreetSet.Build(scene);
        BuildGround(scene);
        var (linesA, linesB) = (PowerLines(scene, "PowerLinesA", LevelLayout.WiresA), PowerLines(scene, "PowerLinesB", LevelLayout.WiresB));

        var ui = GameUi.Build(scene);
        var shop = ShopUi.Build(ui.Canvas);
        shell.BuildPanels(scene, ui, shop);
        var player = BuildPlayer(scene, gm, ui, shop, camera.Shake, shell.ContinuePanel);
        camera.Follow.Follow = player.Owner;
        var feel = FeedbackLayer.Build(ui); // after every panel, so its pieces pass over them
        player.ElectricFeedback.Add(feel.ZapFlash());
        // The red flash before the blink: the blink's steps wait, and the hit itself must show at once.
        HurtLook.Add(ui, player.EnemyHitFeedback);
        Blink(player.EnemyHitFeedback, player.Owner.FindChild("Model")!.FindChild("Bird")!, HitGraceSeconds);
        ZapLook.Add(scene, player.ElectricFeedback, player.Owner, player.Owner.FindChild("Model")!, linesA, linesB);
        FoodLook.AddScore(ui, player, player.GotFoodFeedback!);
        var roof = RoofSet.Build(scene);
        var debug = DebugUi.Build(scene);
        RunWidgets.Build(scene, ui, shop, player, gm);
        ServicesUi.Build(scene, debug);

        var hitFeedback = scene.CreateObject(HitFeedbackName).AddComponent<Feedback>()
            .Add(new SoundStep("splat", 0.9f, 1.1f))
            .Add(new CameraShakeStep(camera.Shake, 0.25f, 0.12f));

        gm.FoodPointsA = Points(scene, "FoodPointsA", LevelLayout.FoodA);
        gm.FoodPointsB = Points(scene, "FoodPointsB", LevelLayout.FoodB);
        gm.EnemyPointsA = Points(scene, "EnemyPointsA", LevelLayout.WalkerA);
        gm.EnemyPointsB = Points(scene, "EnemyPointsB", LevelLayout.WalkerB);
        gm.Enemy = Templates.Walker();
        feel.AddToHit(gm.Enemy.GetComponent<Feedback>()!);
        gm.Food = Templates.Food();
        gm.Player = player.Owner;
        gm.PowerLinesA = linesA;
        gm.PowerLinesB = linesB;
        gm.TutorialUI = ui.Tutorial;
        gm.PlayerFrontSpawn = player.Owner.FindChild("FrontSpawn");
        gm.RewardButtonUI = ui.RewardButton;
        gm.JumpButton = ui.JumpButton;
        gm.InGameUI = ui.InGame;
        gm.Shop = shop.GiftShop;
        gm.ShopSkin = shop.HatShop;
        gm.pd = roof.Cutscene;
        gm.LevelCompleteFeedback = managerObject.AddComponent<Feedback>()
            .Add(new SoundStep("levelcomplete"));
        Confetti.Add(scene, gm.LevelCompleteFeedback);
        gm.LevelCompleteFeedback
            .Add(new WaitStep(0.8f))
            .Add(new SetActiveStep(ui.LevelComplete, true))
            .Add(new ScalePunchStep(ui.LevelComplete.Transform, new Vector3(0.12f), 0.5f, 6));
        gm.FeedbackMoneySound = managerObject.AddComponent<Feedback>()
            .Add(new SoundStep("coin"))
            .Add(new ScalePunchStep(ui.CoinHolder.Transform, new Vector3(0.25f), 0.35f, 6));
        gm.NoMoneyFeedback = managerObject.AddComponent<Feedback>()
            .Add(new SoundStep("lose"))
            .Add(new ScalePunchStep(shop.GiftShop.Transform, new Vector3(0.04f), 0.3f, 8));
        gm.NoMoneyFeedbackSkin = managerObject.AddComponent<Feedback>()
            .Add(new SoundStep("lose"))
            .Add(new ScalePunchStep(shop.HatShop.Transform, new Vector3(0.04f), 0.3f, 8));
        gm.coinsUI = ui.Coins;
        gm.shopCoinsUI = shop.ShopCoins;
        gm.levelBarUI = ui.LevelBar;
        gm.levelUpUI = ui.LevelUp;
        gm.PinkyMessage = ui.Message;
        gm.pinkyMessages = MessageIds.Pinky;
        gm.SliderLevel = ui.Progress;
        gm.LevelCompleteUI = ui.LevelComplete;
        gm.gifts = roof.Gifts;
        gm.vcam4 = roof.CloseUp;
        gm.gift_buttons = shop.GiftButtons;
        gm.RestartGameUI = shop.RestartPanel;
        gm.hats_buttons = shop.HatButtons;
        gm.hats = player.Owner.FindChild("Model")!.FindChild("Bird")!.FindChild(BirdModel.HatMountName)!.FindChild("Hats")!;
        gm.hats2 = roof.Hats;
        gm.BonusCart = Templates.BonusCart();
        BindShops(gm, ui, shop, roof);
        shop.HatLook.Manager = gm;
        shop.HatLook.WornSet = gm.hats;
        HatReveal.Add(gm.hats);
        shop.GiftLook.Manager = gm;
        shell.BindGame(gm, ui);
        ScreenBindings.Bind(scene, gm, ui, shop, player, hitFeedback, CloseHatShop);

        var poo = Templates.Poo(hitFeedback);
        player.ShitFeedback!.Add(new CloneStep(poo) { Offset = new Vector3(0.15f, -0.5f, 0f) });

        // The poo leaves from inside the bird: the two never collide.
        scene.Physics.IgnoreLayerCollision(LevelLayout.PlayerLayer, LevelLayout.PooLayer);
    }

    private static (VirtualCamera Follow, CameraShake Shake) BuildCamera(Scene scene)
    {
        var main = scene.CreateObject("Main Camera");
        // Same position and field of view as the follow rig below, so the two agree before any
        // following starts. Change them together.
        main.Transform.Position = new Vector3(1.8f, -4.4f, -15f);
        main.AddComponent(new Camera { IsMain = true, FieldOfView = 50f, Background = Palette.Sky, FarClip = 200f });
        main.AddComponent<CameraBrain>();

        // Side-on: the camera follows the bird along the street only, the bird a little left of centre.
        var rig = scene.CreateObject("FollowCam");
        rig.Transform.Position = new Vector3(1.8f, -4.4f, -15f);
        rig.Transform.Rotation = Euler(4f, 0f, 0f);
        // Only x is followed, with 1.8 added: for a bird at x = 10 the camera settles at x = 11.8,
        // while height and distance stay as the rig was placed. The damping eases it there.
        var follow = rig.AddComponent(new VirtualCamera
        {
            Priority = 10,
            FollowOffset = new Vector3(1.8f, 0f, 0f),
            FollowAxes = new Vector3(1f, 0f, 0f),
            DampingSeconds = 0.25f,
            FieldOfView = 50f,
        });
        var shake = rig.AddComponent(new CameraShake());
        return (follow, shake);
    }

    private static void BuildLight(Scene scene)
    {
        var sun = scene.CreateObject("Sun");
        // The vector is the way the light travels: down, to the right and away from the camera, so
        // the sides turned to the player are lit. It must not run straight up or down, where the
        // up vector would give no turn.
        sun.Transform.Rotation = CameraPose.LookRotation(Vector3.Normalize(new Vector3(0.45f, -0.8f, 0.55f)), Vector3.UnitY);
        // Soft: the quality level decides how soft, until the quality manager asks for hard ones.
        sun.AddComponent(new DirectionalLight { Colour = Palette.Sunlight, Intensity = 1.05f, Ambient = Palette.Ambient, Shadows = Featherdrop.Platform.Quality.LightShadows.Soft });
    }

    private static void BuildGround(Scene scene)
    {
        var ground = scene.CreateObject("Ground");
        ground.Tag = Tags.Ground;
        ground.Layer = LevelLayout.GroundLayer;
        // Far longer than the street that shows: walkers who run ahead never walk off the world.
        var (from, to) = (LevelLayout.StreetStart - 100f, LevelLayout.StreetEnd + 500f);
        var length = to - from;
        ground.Transform.Position = new Vector3((from + to) / 2f, LevelLayout.GroundTop - 0.5f, 0f);
        ground.AddComponent(new BoxCollider { Size = new Vector3(length, 1f, 4f) });
    }

    private static SceneObject PowerLines(Scene scene, string name, (float FromX, float ToX, float Y) span)
    {
        var lines = scene.CreateObject(name);
        lines.Tag = Tags.PowerLines;
        lines.Layer = LevelLayout.WireLayer;
        var length = span.ToX - span.FromX;
        lines.Transform.Position = new Vector3((span.FromX + span.ToX) / 2f, span.Y, 0f);
        // The wires sag a little: the collider covers them from the crossbars to the lowest point.
        lines.AddComponent(new BoxCollider { Size = new Vector3(length, 0.5f, 1.5f), Center = new Vector3(0f, -0.15f, 0f) });
        StreetSet.PowerLine(lines, span.FromX, span.ToX);
        return lines;
    }

    /// <summary>The shops' controls, as an editor binds them: each item button passes its price string.</summary>
    private static void BindShops(GameManager gm, GameUi ui, ShopUi shop, RoofSet roof)
    {
        for (var i = 0; i < shop.HatButtons.ChildCount; i++)
        {
            var price = ShopUi.PriceString(i + 1, ShopUi.HatPrices[i]);
            shop.HatButtons.GetChild(i).GetComponent<UIButton>()!.AddSceneHandler(() => gm.OpenHat(price));
        }
        for (var i = 0; i < shop.GiftButtons.ChildCount; i++)
        {
            var price = ShopUi.PriceString(i + 1, ShopUi.GiftPrices[i]);
            shop.GiftButtons.GetChild(i).GetComponent<UIButton>()!.AddSceneHandler(() => gm.OpenGift(price));
        }
        shop.HatClose.AddSceneHandler(() => CloseHatShop(gm));
        var giftShop = shop.GiftShop;
        shop.GiftClose.AddSceneHandler(() => giftShop.SetActive(false));
        ui.GiftShopButton.AddSceneHandler(gm.OpenShop);
        HatShopButton(gm, ui, shop);
        var restartPanel = shop.RestartPanel;
        var cutscene = roof.Cutscene;
        // The run's panel steps aside while the camera is on the roof.
        cutscene.Asset!.AddEvent(0f, () =>
        {
            gm.InGameUI.SetActive(false);
            gm.TutorialUI.SetActive(false);
        });
        shop.PlayAgain.AddSceneHandler(() =>
        {
            cutscene.Stop();
            restartPanel.SetActive(false);
            gm.InGameUI.SetActive(true);
            gm.RestartGame();
        });
    }

    /// <summary>
    /// The way back into the hat shop between runs: a small button under the coin counter, in
    /// the top-left corner (the settings button beside it), clear of the flight band, shown with
    /// the tutorial while the shop is shut.
    /// </summary>
    private static void HatShopButton(GameManager gm, GameUi ui, ShopUi shop)
    {
        var size = new Vector2(GameUi.HatShopButtonWidth, 96f);
        var button = UiKit.Button(ui.Tutorial, "HatShopButton", "", UiKit.TopLeft, new Vector2(GameUi.CornerMargin, GameUi.TopRowTwo - 20f), size, UiKit.Sky, gm.OpenSkinShop);
        var picture = UiKit.Panel(button.Owner, "Picture", new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(80f, 80f), Colour.FromFloats(1f, 1f, 1f, 0.25f), corner: 40f);
        picture.BlocksPointer = false;
        var view = UiKit.Group(picture.Owner, "Model", UiKit.Centre, Vector2.Zero, new Vector2(80f, 80f));
        var model = Node(view, "Subject");
        HatModels.Build(model, 0);
        model.SetActive(false);
        view.AddComponent(new UIModelView { Model = model, ViewDirection = new Vector3(0.3f, -0.5f, 1f) });
        UiKit.Label(button.Owner, "Caption", UiKit.Text(gm.Owner.Scene!, MessageIds.ShopHats), new Vector2(1f, 0.5f), new Vector2(-14f, 0f), new Vector2(size.X - 104f, 80f), 40f, UiKit.Cream, outline: true)
            .BlocksPointer = false;
        var hatShop = shop.HatShop;
        ui.Tutorial.AddComponent(new ShowWhile { Target = button.Owner, Condition = () => !hatShop.ActiveSelf });
    }

    /// <summary>Leaving the hat shop without a new hat: the coin counter goes back to the game panel.</summary>
    private static void CloseHatShop(GameManager gm)
    {
        // Each press of the jump control also comes through here, so without this test every flap
        // would move the coin counter and switch the settings button on.
        if (!gm.ShopSkin.ActiveSelf) return;
        gm.ShopSkin.SetActive(false);
        // With the world pose not kept, the counter takes its place relative to the game panel
        // instead of staying where the shop showed it.
        gm.CoinCounterHolder.SetParent(gm.InGameUI, keepWorldPose: false);
        Corvalen.Framework.CorvaManager.Instance?.SettingsButton.SetActive(true);
    }

    private static PlayerControl BuildPlayer(Scene scene, GameManager gm, GameUi ui, ShopUi shop, CameraShake shake, SceneObject continuePanel)
    {
        var player = scene.CreateObject("Player");
        player.Tag = Tags.Player;
        player.Layer = LevelLayout.PlayerLayer;
        player.Transform.Position = LevelLayout.PlayerStart;
        player.AddComponent(new PhysicsBody
        {
            Mass = LevelLayout.BirdMass,
            Drag = LevelLayout.BirdDrag,
            Locks = BodyLocks.PositionZ | BodyLocks.Rotation,
            ContinuousCollision = true,
        });
        player.AddComponent(new SphereCollider { Radius = LevelLayout.BirdRadius });

        // Child 0: the model and its animator.
        var model = scene.CreateObject("Model", player);
        var bird = BirdModel.Build(model);
        HatSet(bird.FindChild(BirdModel.HatMountName)!);
        var anim = model.AddComponent(new Animator { Controller = BirdRig.Controller });

        // Child 1: dust kicked up while running.
        var dust = scene.CreateObject("Dust", player).AddComponent(Effects.Dust());
        // Dust and puff rise on the camera's side of the bird: behind it the round body hides them.
        dust.Transform.LocalPosition = new Vector3(-0.25f, -0.38f, -0.4f);

        // Child 2: the invincibility glow, shown by the cart's feedback and hidden at every restart.
        var glow = scene.CreateObject("Glow", player);
        var glitter = glow.AddComponent(Effects.Sparkle(looping: true));
        glitter.SpawnRadius = 0.6f;
        glitter.EmissionRate = 30f;
        glow.SetActive(false);

        // Child 3: where extra walkers appear, ahead of the bird.
        scene.CreateObject("FrontSpawn", player).Transform.LocalPosition = LevelLayout.FrontSpawnOffset;

        var fx = scene.CreateObject("Fx", player);
        var puff = scene.CreateObject("Puff", fx).AddComponent(Effects.Puff());
        puff.Transform.LocalPosition = new Vector3(0f, -0.4f, -0.45f);
        var crumbs = scene.CreateObject("Crumbs", fx).AddComponent(Effects.Sparkle(looping: false));
        var sparks = scene.CreateObject("Sparks", fx).AddComponent(Effects.Sparks());
        sparks.Transform.LocalPosition = new Vector3(0f, 0.4f, 0f);
        var zapCore = scene.CreateObject("ZapCore", fx).AddComponent(Effects.ZapCore());
        zapCore.Transform.LocalPosition = new Vector3(0f, 0.4f, 0f);
        var stars = scene.CreateObject("Stars", fx).AddComponent(Effects.Stars());

        var control = player.AddComponent(new PlayerControl
        {
            JumpForce = LevelLayout.JumpForce,
            statusLife = ui.Lives,
            anim = anim,
            dust = dust,
            poo_UI = ui.PooCount,
            pooButton = ui.PooButton.Owner,
        });

        var modelTransform = model.Transform;
        var feedbacks = scene.CreateObject("Feedbacks", player);
        control.JumpFeedback = feedbacks.AddComponent<Feedback>()
            .Add(new SoundStep("jump", 0.9f, 1.15f))
            .Add(new ScalePunchStep(modelTransform, new Vector3(0.12f, -0.14f, 0.12f), 0.2f, 4));
        control.LandingFeedback = feedbacks.AddComponent<Feedback>()
            .Add(new SoundStep("land"))
            .Add(new ParticleStep(puff));
        control.GotFoodFeedback = feedbacks.AddComponent<Feedback>()
            .Add(new SoundStep("eat", 0.95f, 1.1f))
            .Add(new ParticleStep(crumbs))
            .Add(new ScalePunchStep(modelTransform, new Vector3(0.2f), 0.3f, 5));
        control.DeadFeedBack = feedbacks.AddComponent<Feedback>()
            .Add(new SoundStep("death"))
            .Add(new AnimatorBoolStep(anim, "dead", true))
            .Add(new CameraShakeStep(shake, 0.45f, 0.3f))
            .Add(new WaitStep(1.2f))
            .Add(new CallStep(() => AfterDeath(control, continuePanel, ui.Death)));
        control.ElectricFeedback = feedbacks.AddComponent<Feedback>()
            .Add(new SoundStep("zap"))
            .Add(new ParticleStep(zapCore))
            .Add(new ParticleStep(sparks))
            .Add(new CameraShakeStep(shake, 0.5f, 0.35f));
        ui.AddAllLivesLost(control.ElectricFeedback);
        // A walker's hit that leaves lives starts the grace; its flash and blink follow once the interface is built.
        control.EnemyHitFeedback = feedbacks.AddComponent<Feedback>()
            .Add(new SoundStep("hit"))
            .Add(new ParticleStep(stars))
            .Add(new CameraShakeStep(shake, 0.3f, 0.2f))
            .Add(new ScalePunchStep(modelTransform, new Vector3(0.25f), 0.35f, 6))
            .Add(new GraceStep(control, HitGraceSeconds));
        control.InvencibilityFeedback = feedbacks.AddComponent<Feedback>()
            .Add(new SoundStep("purchase"))
            .Add(new SetActiveStep(glow, true))
            .Add(new ScalePunchStep(modelTransform, new Vector3(0.3f), 0.5f, 6));
        control.ShitFeedback = feedbacks.AddComponent<Feedback>()
            .Add(new SoundStep("poo", 0.9f, 1.1f))
            .Add(new ScalePunchStep(modelTransform, new Vector3(-0.1f, 0.12f, -0.1f), 0.2f, 4));

        // The jump control: pressing flaps at once and keeps flapping while held.
        player.AddComponent(new ActionBinding
        {
            Action = GameActions.Jump,
            Pressed = () =>
            {
                CloseHatShop(gm); // flying off is the player's way of leaving the hat shop
                control.JumpON();
                control.Jump();
            },
            Released = control.JumpOFF,
        });
        ui.PooButton.AddSceneHandler(control.Poo);
        ui.BindRestart(gm);
        return control;
    }

    /// <summary>
    /// The bird blinks for as long as the grace lasts, after a moment in which the hit itself shows,
    /// and is shown at its end whatever it began with.
    /// </summary>
    private static void Blink(Feedback feedback, SceneObject bird, int seconds)
    {
        const float half = 0.1f;
        var blinks = (int)MathF.Round(seconds / (2f * half));
        for (var i = 0; i < blinks; i++)
            feedback.Add(new WaitStep(half)).Add(new SetActiveStep(bird, false)).Add(new WaitStep(half)).Add(new SetActiveStep(bird, true));
    }

    /// <summary>
    /// After a death the continue offer, when a video could play for it; otherwise (offline, no
    /// video loaded) straight to the death panel, rather than offer a video that can't play.
    /// Nothing when a restart came first: the panels would cover the next attempt, and the death
    /// panel would read that live attempt's figures and keep them.
    /// </summary>
    private static void AfterDeath(PlayerControl bird, SceneObject continuePanel, SceneObject deathPanel)
    {
        if (!bird.dead) return;
        var panel = Corvalen.Framework.CorvaManager.Instance?.HasVideo() == true ? continuePanel : deathPanel;
        panel.SetActive(true);
        panel.Scene!.GetSystem<TweenSystem>().PunchScale(panel.Transform, new Vector3(0.1f), 0.45f, 6);
    }

    /// <summary>Every hat, hidden, under a hat mount: child n - 1 is hat n.</summary>
    public static SceneObject HatSet(SceneObject mount)
    {
        var set = Node(mount, "Hats");
        // The price table sets how many hats are built, so a new hat needs both a price and a
        // model at the same index. They are built in index order because a hat is found by its
        // child place.
        for (var i = 0; i < ShopUi.HatPrices.Length; i++) HatModels.Build(set, i).SetActive(false);
        return set;
    }

    private static SceneObject[] Points(Scene scene, string name, Vector3[] positions)
    {
        var holder = scene.CreateObject(name);
        // The result keeps the order of the table, and an empty table gives an empty array. The
        // holder only groups the points, which are placed by world position.
        var points = new SceneObject[positions.Length];
        for (var i = 0; i < positions.Length; i++)
        {
            points[i] = scene.CreateObject($"Point {i}", holder);
            points[i].Transform.Position = positions[i];
        }
        return points;
    }
}
