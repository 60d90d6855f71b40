using System.Numerics;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;

/// <summary>The scenery along the street: pavement and road, houses, trees, lamps, clouds and the finish gate.</summary>
internal static class StreetSet
{
    public static void Build(Scene scene)
    {
        var set = scene.CreateObject("Street Set");
        set.Transform.Position = new Vector3(0f, LevelLayout.GroundTop, 0f);

        var street = StreetModels.Street(set, LevelLayout.StreetEnd - LevelLayout.StreetStart);
        street.Transform.LocalPosition = new Vector3(LevelLayout.StreetStart, 0f, 0f);

        // A row of houses behind the pavement, with trees and lamps between some of them.
        var x = LevelLayout.StreetStart;
        for (var i = 0; x < LevelLayout.StreetEnd; i++)
        {
            var variant = (i * 3 + i / 5) % StreetModels.HouseVariantCount;
            var width = StreetModels.HouseWidth(variant);
            var house = StreetModels.House(set, variant);
            house.Transform.LocalPosition = new Vector3(x + width / 2f, 0f, 5.5f);
            // The sun shines from the street side: a house's shadow falls behind it, out of sight.
            NoShadows(house);
            x += width + 0.4f;
            if (i % 2 == 1)
            {
                var tree = StreetModels.Tree(set, i / 2 % StreetModels.TreeVariantCount);
                tree.Transform.LocalPosition = new Vector3(x + 0.6f, 0f, 3.2f);
                x += 1.6f;
            }
            if (i % 3 == 0)
            {
                var lamp = StreetModels.LampPost(set);
                lamp.Transform.LocalPosition = new Vector3(x - 0.2f, 0f, 2.2f);
            }
        }

        for (var i = 0; i < 18; i++)
        {
            var cloud = StreetModels.Cloud(set, i % StreetModels.CloudVariantCount);
            cloud.Transform.LocalPosition = new Vector3(LevelLayout.StreetStart + 11f * i + (i % 3) * 3f, 9.5f + (i * 7 % 5) * 0.9f, 22f + (i % 4) * 3f);
        }

        var finish = StreetModels.FinishGate(set);
        finish.Transform.LocalPosition = new Vector3(LevelLayout.FinishX, 0f, 0f);
    }

    private static void NoShadows(SceneObject obj)
    {
        foreach (var c in obj.Components)
            if (c is MeshRenderer r) r.CastShadows = false;
        for (var i = 0; i < obj.ChildCount; i++) NoShadows(obj.GetChild(i));
    }

    /// <summary>Poles every ten units or so with their wires, under a power line object that stands at the wires' height.</summary>
    public static void PowerLine(SceneObject lines, float fromX, float toX)
    {
        var wireHeight = StreetModels.PoleHeight - 0.08f;
        var poles = Math.Max(2, (int)MathF.Round((toX - fromX) / 10f) + 1);
        var spacing = (toX - fromX) / (poles - 1);
        var centreX = (fromX + toX) / 2f;
        // Children stand in the ground's frame: the object itself sits at the wires' height.
        var ground = ModelParts.Node(lines, "Poles", new Vector3(0f, -wireHeight, 0f));
        for (var i = 0; i < poles; i++)
        {
            var pole = StreetModels.PowerPole(ground);
            pole.Transform.LocalPosition = new Vector3(fromX + i * spacing - centreX, 0f, 0f);
            if (i == 0) continue;
            foreach (var z in StreetModels.WireOffsets)
            {
                var a = new Vector3(fromX + (i - 1) * spacing - centreX, wireHeight, z);
                var b = new Vector3(fromX + i * spacing - centreX, wireHeight, z);
                StreetModels.Wire(ground, a, b);
            }
        }
    }
}
