/*
 * Builds the game's models and checks their size, renderer count, pivots, named parts and colours.
 * A table of cases keyed by name drives the tests that apply to many models, while the others
 * build particular models and look at their structure. Models are built under a bare SceneObject
 * that belongs to no scene, except in the test that compares a live build with a clone and starts
 * an engine for it. Renderers, Bounds and FindAll come from the static import of ModelMeasure, so
 * Bounds here is a call that gives a lowest and a highest corner.
 */
using System.Numerics;
using Featherdrop.Platform.Hosting;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Services;
using static Featherdrop.Game.Tests.Models.ModelMeasure;

namespace Featherdrop.Game.Tests.Models;

/// <summary>
/// The model builders as a table: each model's draw budget and size, where its named pivots
/// sit, and that the same builder fills a template and a live scene alike.
/// </summary>
public sealed class ModelBuilderTests
{
    /// <summary>A builder, its most renderers, and the allowed range of its height and its length along x.</summary>
    private sealed record Case(Func<SceneObject, SceneObject> Build, int MaxRenderers, float MinHeight, float MaxHeight, float MaxLength);

    /// <summary>
    /// Holds builders and limits, not built models, so tests can share it while each build starts
    /// from a fresh object.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = MakeCases();

    private static Dictionary<string, Case> MakeCases()
    {
        var cases = new Dictionary<string, Case>
        {
            ["bird"] = new(p => BirdModel.Build(p), 18, 0.9f, 1.2f, 1.45f),
            ["rooftop"] = new(p => StreetModels.Rooftop(p), 12, 2f, 6f, 7.5f),
            ["roof furniture"] = new(p => RoofFurniture.Build(p), 56, 2f, 3f, 7f),
            ["lamp post"] = new(p => StreetModels.LampPost(p), 6, 3f, 4.2f, 1.5f),
            ["power pole"] = new(p => StreetModels.PowerPole(p), 5, StreetModels.PoleHeight, StreetModels.PoleHeight + 0.6f, 0.5f),
            ["finish gate"] = new(p => StreetModels.FinishGate(p), 20, 5f, 7f, 2.5f),
            ["cart"] = new(p => CartModel.Build(p), 14, 0.8f, 1.6f, 1.7f),
            ["poo"] = new(p => EffectModels.PooBall(p), 5, 0.2f, 0.45f, 0.45f),
            ["splat"] = new(p => EffectModels.Splat(p), 8, 0f, 0.05f, 1.1f),
            ["splash"] = new(p => EffectModels.SplashDrops(p), EffectModels.SplashDropCount, 0.1f, 0.6f, 0.7f),
            ["sparkle"] = new(p => EffectModels.Sparkle(p), 4, 0.3f, 0.7f, 0.7f),
        };
        for (var i = 0; i < PersonModel.VariantCount; i++)
        {
            // The lambda runs long after the loop, and a for loop has one variable for all its
            // passes. Without this copy each case would build with the final i, which is
            // VariantCount.
            var v = i;
            // Variant 4 is the short person, allowed 1.1 to 1.35 in height where the others need
            // 1.7 to 1.95.
            cases[$"person {i}"] = v == 4
                ? new(p => PersonModel.Build(p, v), 14, 1.1f, 1.35f, 0.8f)
                : new(p => PersonModel.Build(p, v), 14, 1.7f, 1.95f, 0.8f);
        }
        for (var i = 0; i < StreetModels.HouseVariantCount; i++)
        {
            var v = i;
            // The length limit follows the variant: its own HouseWidth plus 0.9 of room.
            cases[$"house {i}"] = new(p => StreetModels.House(p, v), 13, 3f, 8.5f, StreetModels.HouseWidth(v) + 0.9f);
        }
        for (var i = 0; i < StreetModels.TreeVariantCount; i++)
        {
            var v = i;
            cases[$"tree {i}"] = new(p => StreetModels.Tree(p, v), 5, 1f, 4.5f, 2.5f);
        }
        for (var i = 0; i < StreetModels.CloudVariantCount; i++)
        {
            var v = i;
            cases[$"cloud {i}"] = new(p => StreetModels.Cloud(p, v), 6, 0.8f, 2.5f, 5.5f);
        }
        for (var i = 0; i < FoodModel.VariantCount; i++)
        {
            var v = i;
            cases[$"food {i}"] = new(p => FoodModel.Build(p, v), 8, 0.2f, 0.5f, 0.5f);
        }
        for (var i = 0; i < HatModels.Count; i++)
        {
            var v = i;
            cases[$"hat {i}"] = new(p => HatModels.Build(p, v), 8, 0.1f, 0.7f, 0.9f);
        }
        for (var i = 0; i < GiftModel.VariantCount; i++)
        {
            var v = i;
            cases[$"gift {i}"] = new(p => GiftModel.Build(p, v), 16, 0.5f, 0.9f, 0.8f);
        }
        return cases;
    }

    /// <summary>
    /// Only the names go to the test runner; a test looks its case up again by key, and a new table
    /// row is tested without further edits.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    public static TheoryData<int> PersonVariants => new(Enumerable.Range(0, PersonModel.VariantCount));

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_model_is_one_new_child_within_its_draw_budget_and_size(string name)
    {
        var c = Cases[name];
        var parent = new SceneObject("Parent");
        var model = c.Build(parent);

        // The builder must gather its shapes under one root, attach that root to the given parent
        // and return it. Loose shapes beside the root would raise the count.
        Assert.Equal(1, parent.ChildCount);
        Assert.Same(parent, model.Parent);
        var count = Renderers(model).Count;
        // The lower bound of 1 catches a builder that returns an empty root.
        Assert.InRange(count, 1, c.MaxRenderers);

        var (min, max) = Bounds(model);
        var size = max - min;
        Assert.InRange(size.Y, c.MinHeight, c.MaxHeight);
        Assert.InRange(size.X, 0.05f, c.MaxLength);
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_model_built_under_a_live_object_joins_its_scene_and_a_template_clones_whole(string name)
    {
        var c = Cases[name];
        // The only scene has a builder that does nothing, so loading index 0 gives an empty live
        // scene to build into.
        using var engine = PlatformServices.CreateEngine(new EngineSetup { Scenes = new SceneCatalog().Add(new DelegateSceneBuilder("models", _ => { })), Log = new Log() });
        var scene = engine.LoadSceneNow(0);
        var holder = scene.CreateObject("Holder");

        var live = c.Build(holder);
        // Checks each node, not just the root, since a child attached in the wrong way could be
        // left without a scene.
        Assert.All(Nodes(live), n => Assert.Same(scene, n.Scene));

        var template = c.Build(new SceneObject("Template"));
        var clone = scene.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        // The template was built outside a scene. Equal counts for template, clone and live build
        // show that no renderer depends on a scene being there and that none is lost in cloning.
        Assert.Equal(Renderers(template).Count, Renderers(clone).Count);
        Assert.Equal(Renderers(live).Count, Renderers(clone).Count);
    }

    [Theory]
    [InlineData("person 0", 0f)]
    [InlineData("person 4", 0f)]
    [InlineData("house 0", 0f)]
    [InlineData("tree 1", 0f)]
    [InlineData("lamp post", 0f)]
    [InlineData("cart", 0f)]
    [InlineData("gift 2", 0f)]
    [InlineData("hat 0", 0f)]
    public void Grounded_models_stand_on_their_origin(string name, float floor)
    {
        var model = Cases[name].Build(new SceneObject("Parent"));
        var (min, _) = Bounds(model);
        // With a floor of 0 the lowest point may lie from 0.08 below to 0.04 above it: a little
        // sinking is allowed more readily than floating.
        Assert.InRange(min.Y, floor - 0.08f, floor + 0.04f);
    }

    [Fact]
    public void The_bird_has_shoulder_pivoted_wings_and_a_hat_mount_on_its_crown()
    {
        var bird = BirdModel.Build(new SceneObject("Player"));
        var wingL = bird.FindChild(BirdModel.WingLeft);
        var wingR = bird.FindChild(BirdModel.WingRight);
        var mount = bird.FindChild(BirdModel.HatMountName);
        Assert.NotNull(wingL);
        Assert.NotNull(wingR);
        Assert.NotNull(mount);
        // The literals pin the values behind the constants, so changing a part's name fails here
        // even though the lookups above would still work.
        Assert.Equal("WingL", wingL.Name);
        Assert.Equal("WingR", wingR.Name);
        Assert.Equal("HatMount", mount.Name);

        // Left away from the camera (+z), right toward it; each wing hangs behind its pivot.
        Assert.True(wingL.Transform.LocalPosition.Z > 0.2f);
        Assert.True(wingR.Transform.LocalPosition.Z < -0.2f);
        foreach (var wing in new[] { wingL, wingR })
        {
            Assert.NotEmpty(Renderers(wing));
            var (min, max) = Bounds(wing);
            // Back is towards negative x. With the pivot at x = 0.1, some of the wing must reach
            // past x = -0.1.
            Assert.True(min.X < wing.Transform.LocalPosition.X - 0.2f, $"{wing.Name} should reach back from its shoulder");
            Assert.InRange(wing.Transform.LocalPosition.Y, -0.2f, 0.3f);
            Assert.True(max.Y <= wing.Transform.LocalPosition.Y + 0.15f);
        }

        // The mount is the top of the bird: nothing but the little tuft stands above it.
        var (_, top) = Bounds(bird);
        // The mount may lie up to 0.25 below the bird's highest point, never above it, and draws
        // nothing itself.
        Assert.InRange(mount.Transform.LocalPosition.Y, top.Y - 0.25f, top.Y);
        Assert.Empty(Renderers(mount));
    }

    [Theory]
    [MemberData(nameof(PersonVariants))]
    public void Every_walker_swings_its_limbs_from_hips_and_shoulders(int variant)
    {
        var person = PersonModel.Build(new SceneObject("Walker"), variant);
        var (_, top) = Bounds(person);
        // Pivot heights below are read in world space, so the person's scale is divided out; a
        // person scaled down is then held to the same proportions as a full-size one.
        var scale = person.Transform.LocalScale.Y;
        var height = top.Y / scale; // in the person's own units

        var pivots = new Dictionary<string, SceneObject>();
        foreach (var name in new[] { "LegL", "LegR", "ArmL", "ArmR" })
        {
            // FindAll with Single proves the name is unique, so the FindPart check below cannot
            // pass by picking one of two limbs with the same name.
            var found = FindAll(person, name);
            Assert.Single(found);
            pivots[name] = found[0];
            Assert.Same(found[0], PersonModel.FindPart(person, name));
            // The limb's shapes hang below its pivot, so turning the pivot swings them.
            var (min, max) = Bounds(found[0], world: true);
            var pivotY = found[0].Transform.Position.Y;
            Assert.True(max.Y <= pivotY + 0.12f, $"{name} reaches above its pivot");
            Assert.True(min.Y < pivotY - 0.3f * scale, $"{name} is too short");
        }

        // Hips and shoulders are checked as shares of the height. For a person 1.8 tall at scale
        // 1, the leg pivots must lie between 0.684 and 0.936 and the arm pivots between 1.17 and
        // 1.53.
        foreach (var leg in new[] { pivots["LegL"], pivots["LegR"] })
            Assert.InRange(leg.Transform.Position.Y / scale, 0.38f * height, 0.52f * height);
        foreach (var arm in new[] { pivots["ArmL"], pivots["ArmR"] })
            Assert.InRange(arm.Transform.Position.Y / scale, 0.65f * height, 0.85f * height);

        // Left limbs lie at positive z and right ones at negative z, the same sides as the bird's
        // wings. The strict signs also refuse a limb on the centre line.
        Assert.True(pivots["LegL"].Transform.Position.Z > 0f && pivots["LegR"].Transform.Position.Z < 0f);
        Assert.True(pivots["ArmL"].Transform.Position.Z > 0f && pivots["ArmR"].Transform.Position.Z < 0f);
    }

    [Fact]
    public void The_eight_walkers_all_look_different_and_variants_wrap()
    {
        var parent = new SceneObject("Walker");
        // ToList makes the builds happen once, here. Left lazy, the query would build again
        // whenever it was read and add more children to the parent, spoiling the count below.
        var looks = Enumerable.Range(0, PersonModel.VariantCount)
            .Select(v => Signature(PersonModel.Build(parent, v)))
            .ToList();
        Assert.Equal(PersonModel.VariantCount, looks.Distinct().Count());
        // Must come before the two wrap checks, because each of those adds another child to the
        // same parent.
        Assert.Equal(PersonModel.VariantCount, parent.ChildCount);
        // Index -1 has to wrap to the last variant, 7. In C# -1 % 8 is -1, so a plain remainder in
        // the builder would not pass.
        Assert.Equal(looks[7], Signature(PersonModel.Build(parent, -1)));
        Assert.Equal(looks[0], Signature(PersonModel.Build(parent, PersonModel.VariantCount)));
        Assert.Equal(PersonModel.VariantCount, PersonModel.VariantNames.Length);
    }

    [Theory]
    [InlineData("food", 4)]
    [InlineData("hat", 8)]
    [InlineData("gift", 5)]
    [InlineData("house", 5)]
    [InlineData("tree", 4)]
    [InlineData("cloud", 3)]
    public void The_variants_of_a_family_differ(string family, int atLeast)
    {
        // Numbered keys such as "tree 2" begin with the family and a space, so the variants
        // compared are those in the table.
        var looks = Cases.Where(kv => kv.Key.StartsWith(family + " ", StringComparison.Ordinal))
            .Select(kv => Signature(kv.Value.Build(new SceneObject("Parent"))))
            .ToList();
        // Without this floor a family that matched no key would pass the next check, as zero looks
        // are trivially distinct.
        Assert.True(looks.Count >= atLeast, $"{family}: {looks.Count} variants");
        Assert.Equal(looks.Count, looks.Distinct().Count());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_gift_holds_its_box_first_and_its_hidden_surprise_second(int variant)
    {
        var gift = GiftModel.Build(new SceneObject("gifts"), variant);
        // The order of the children is part of the model's contract here: box at index 0, surprise
        // at index 1.
        Assert.Equal(GiftModel.BoxName, gift.GetChild(0).Name);
        Assert.Equal(GiftModel.InsideName, gift.GetChild(1).Name);
        Assert.NotNull(gift.GetChild(0).FindChild(GiftModel.LidName));

        var inside = gift.GetChild(1);
        // The surprise starts inactive but must already be built, so the next check relies on
        // Renderers counting the shapes of inactive objects too.
        Assert.False(inside.ActiveSelf);
        Assert.NotEmpty(Renderers(inside));
        // The surprise shows above the closed box.
        var (_, boxTop) = Bounds(gift.GetChild(0));
        Assert.True(inside.Transform.LocalPosition.Y > boxTop.Y);
    }

    [Fact]
    public void A_hat_on_the_mount_sits_on_the_head_not_above_it()
    {
        var bird = BirdModel.Build(new SceneObject("Player"));
        var mount = bird.FindChild(BirdModel.HatMountName)!;
        for (var i = 0; i < HatModels.Count; i++)
        {
            var hat = HatModels.Build(mount, i);
            var (min, _) = Bounds(hat);
            // The hat hangs under the mount, so heights are judged against it: the brim may sink
            // 0.3 into the head but float no more than 0.05.
            Assert.InRange(min.Y, -0.3f, 0.05f);
            // Hiding a hat leaves it attached, which is why the mount ends with one child for each
            // hat.
            hat.SetActive(false);
        }
        Assert.Equal(HatModels.Count, mount.ChildCount);
        Assert.True(HatModels.Count >= 6);
    }

    [Fact]
    public void A_wire_joins_its_end_points_through_spans_laid_along_their_local_x()
    {
        var from = new Vector3(0f, StreetModels.PoleHeight, 0.55f);
        var to = new Vector3(12f, StreetModels.PoleHeight + 0.5f, -0.55f);
        var wire = StreetModels.Wire(new SceneObject("Lines"), from, to, sag: 0.4f);
        var spans = FindAll(wire, "Span");
        Assert.Equal(2, spans.Count);

        // Each span is taken as a shape centred on its object and as long as its renderer's x
        // scale, so its ends are half that length either way along local x. The world matrix then
        // carries both ends into the space of from and to.
        var ends = spans.Select(s =>
        {
            var half = Renderers(s)[0].LocalScale.X / 2f;
            return (A: Vector3.Transform(new Vector3(-half, 0f, 0f), s.Transform.WorldMatrix),
                    B: Vector3.Transform(new Vector3(half, 0f, 0f), s.Transform.WorldMatrix));
        }).ToList();
        // Relies on the spans being listed from start to end: the first begins at from, the two
        // share a joint, and the second ends at to.
        AssertNear(from, ends[0].A);
        AssertNear(ends[0].B, ends[1].A);
        AssertNear(to, ends[1].B);
        // The joint hangs the full sag below the mean height of the ends. The mean is PoleHeight +
        // 0.25, so with a sag of 0.4 the joint must lie within 0.01 of PoleHeight - 0.15.
        Assert.InRange(ends[0].B.Y, (from.Y + to.Y) / 2f - 0.41f, (from.Y + to.Y) / 2f - 0.39f);
    }

    [Fact]
    public void The_street_covers_the_level_with_its_walking_surface_at_ground_level()
    {
        var street = StreetModels.Street(new SceneObject("Level"), 90f);
        var (min, max) = Bounds(street);
        Assert.InRange(min.X, -0.01f, 0.01f);
        Assert.InRange(max.X, 89.99f, 90.01f);
        // Only the pavement's top is held to y = 0; the other parts of the street may lie higher
        // or lower.
        var (_, pavementTop) = Bounds(street.FindChild("Pavement")!);
        Assert.InRange(pavementTop.Y, -0.001f, 0.001f);
        Assert.InRange(Renderers(street).Count, 1, 30);
    }

    [Fact]
    public void The_cart_has_four_wheels_on_the_ground()
    {
        var cart = CartModel.Build(new SceneObject("BonusCart"));
        var wheels = FindAll(cart, CartModel.WheelName);
        Assert.Equal(4, wheels.Count);
        // Wheels are measured one by one, since the bounds of the whole cart would hide a single
        // raised wheel.
        foreach (var w in wheels)
            Assert.InRange(Bounds(w).Min.Y, -0.01f, 0.01f);
    }

    [Fact]
    public void The_bird_stands_out_from_the_sky_ground_and_clouds()
    {
        // The player must never melt into the sky or the ground behind it.
        var bird = new[] { Palette.BirdPink, Palette.BirdPinkDark };
        // Two pinks against four backdrops make eight pairs, and one pair that is too close fails
        // the test.
        foreach (var backdrop in new[] { Palette.Sky, Palette.Grass, Palette.Pavement, Palette.Cloud })
            foreach (var b in bird)
                Assert.True(Distance(b, backdrop) > 80f, $"{b} is too close to {backdrop}");
    }

    /// <summary>
    /// Walks the tree depth first and yields the root itself before its descendants.
    /// </summary>
    private static IEnumerable<SceneObject> Nodes(SceneObject root)
    {
        yield return root;
        for (var i = 0; i < root.ChildCount; i++)
            foreach (var n in Nodes(root.GetChild(i))) yield return n;
    }

    /// <summary>
    /// Describes a model as text: shape, colour, scale and offset of its renderers in the order
    /// they are found. Equal text counts as an equal look, and the placement of the objects that
    /// carry the renderers is not part of it.
    /// </summary>
    private static string Signature(SceneObject model) =>
        string.Join(";", Renderers(model).Select(r => $"{r.Shape}/{r.Colour}/{Round(r.LocalScale)}/{Round(r.LocalOffset)}"));

    /// <summary>
    /// Two decimals keep tiny rounding differences from telling two builds apart: 0.001 and 0.004
    /// both become 0.00.
    /// </summary>
    private static string Round(Vector3 v) => $"{v.X:0.00},{v.Y:0.00},{v.Z:0.00}";

    /// <summary>
    /// Straight-line distance over the three channels. A gap of 60 in red and 60 in green gives
    /// about 85, which passes the limit of 80.
    /// </summary>
    private static float Distance(Colour a, Colour b) =>
        MathF.Sqrt(MathF.Pow(a.R - b.R, 2) + MathF.Pow(a.G - b.G, 2) + MathF.Pow(a.B - b.B, 2));

    /// <summary>
    /// The points have been through matrix arithmetic, so they are compared within a thousandth and
    /// not exactly.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
