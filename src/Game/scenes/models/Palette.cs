/*
 * Holds the game's colours as static readonly fields, each built once by Colour.FromHex when the
 * runtime initialises the class, so builders read ready values and cannot reassign them. The
 * fields share one type initialiser: if a single string made FromHex throw, using the class would
 * fail with a TypeInitializationException, not just that colour. StreetModels and RoofFurniture
 * pass the fields to the ModelParts helpers, which set them on mesh renderers. The groups are only
 * for reading: builders borrow across them, so search for uses before changing a shade.
 */
using Featherdrop.Platform.Rendering;

/// <summary>
/// The game's shared colours: soft pastels for the cast, warm tones for the street, a clear
/// blue sky. Models and scene builders take colours from here so everything matches.
/// </summary>
public static class Palette
{
    // Sky and light
    public static readonly Colour Sky = Colour.FromHex("#8FD3F4");
    public static readonly Colour SkyHorizon = Colour.FromHex("#CDEFFB");
    public static readonly Colour Sunlight = Colour.FromHex("#FFF4E0");
    public static readonly Colour Ambient = Colour.FromHex("#8A8FB0");
    public static readonly Colour Cloud = Colour.FromHex("#FFFFFF");
    /// <summary>
    /// StreetModels.Cloud gives this to the puffs at even indexes and to the flat base, and Cloud
    /// to the odd ones: a three-puff cloud goes shade, white, shade.
    /// </summary>
    public static readonly Colour CloudShade = Colour.FromHex("#E6EEF7");

    // The bird
    public static readonly Colour BirdPink = Colour.FromHex("#FF8FB1");
    public static readonly Colour BirdPinkDark = Colour.FromHex("#F06D98");
    public static readonly Colour BirdBelly = Colour.FromHex("#FFD9E4");
    public static readonly Colour Blush = Colour.FromHex("#FF6F8E");
    public static readonly Colour Beak = Colour.FromHex("#FFB23E");
    public static readonly Colour EyeWhite = Colour.FromHex("#FFFFFF");
    /// <summary>
    /// Has the same hex as FinishBlack, but the two are separate fields, so changing one leaves the
    /// other as it is.
    /// </summary>
    public static readonly Colour Ink = Colour.FromHex("#2B2540");

    // People
    public static readonly Colour SkinLight = Colour.FromHex("#FFDCC2");
    public static readonly Colour SkinMedium = Colour.FromHex("#E8B48E");
    public static readonly Colour SkinTan = Colour.FromHex("#C98E66");
    public static readonly Colour SkinDeep = Colour.FromHex("#8E5B3F");
    public static readonly Colour HairBrown = Colour.FromHex("#6B4630");
    public static readonly Colour HairBlack = Colour.FromHex("#2E2630");
    public static readonly Colour HairBlonde = Colour.FromHex("#F2CF73");
    public static readonly Colour HairGinger = Colour.FromHex("#D9743F");
    public static readonly Colour HairGrey = Colour.FromHex("#D6D6DE");
    public static readonly Colour ShirtBlue = Colour.FromHex("#5DA9E9");
    public static readonly Colour ShirtCoral = Colour.FromHex("#FF7F6E");
    public static readonly Colour ShirtMint = Colour.FromHex("#6FD6A8");
    public static readonly Colour ShirtYellow = Colour.FromHex("#FFD25E");
    public static readonly Colour ShirtLilac = Colour.FromHex("#B59CF0");
    /// <summary>
    /// Also the front door of house 4 in StreetModels, so a new shirt red repaints that door.
    /// </summary>
    public static readonly Colour ShirtRed = Colour.FromHex("#EF5B5B");
    public static readonly Colour Cardigan = Colour.FromHex("#C9A77C");
    public static readonly Colour SuitNavy = Colour.FromHex("#3C4A75");
    public static readonly Colour TrouserDenim = Colour.FromHex("#4A6FA5");
    public static readonly Colour TrouserCharcoal = Colour.FromHex("#4A4A5C");
    public static readonly Colour TrouserKhaki = Colour.FromHex("#C7B28A");
    public static readonly Colour Shoe = Colour.FromHex("#3B3340");
    public static readonly Colour ShoeWhite = Colour.FromHex("#F4F4F4");

    // Street
    public static readonly Colour Grass = Colour.FromHex("#8BD17C");
    public static readonly Colour Pavement = Colour.FromHex("#E9DCCB");
    /// <summary>
    /// The strip in this tone tops out at y = 0.005 (centre −0.005 plus half of 0.02), just above
    /// the pavement's top at 0; without that lift it would be buried in the slab.
    /// </summary>
    public static readonly Colour PavementEdge = Colour.FromHex("#D2C2AE");
    /// <summary>
    /// Also the cap on the rooftop chimney in RoofFurniture.
    /// </summary>
    public static readonly Colour Kerb = Colour.FromHex("#BFB3A5");
    public static readonly Colour Road = Colour.FromHex("#6C6E80");
    /// <summary>
    /// Dashes are 1.6 long and start every 4 from x = 1, only where a whole one fits: a street of
    /// length 10 gets two, from 1 and from 5, as one from 9 would end at 10.6.
    /// </summary>
    public static readonly Colour RoadLine = Colour.FromHex("#FFF3C4");
    /// <summary>
    /// Shared by house 0's walls and gable and the building under the flat roof in
    /// StreetModels.Rooftop.
    /// </summary>
    public static readonly Colour WallPeach = Colour.FromHex("#FFC8A8");
    public static readonly Colour WallMint = Colour.FromHex("#BDEBD2");
    public static readonly Colour WallLavender = Colour.FromHex("#D7C8F2");
    public static readonly Colour WallButter = Colour.FromHex("#FFE8A3");
    public static readonly Colour WallSky = Colour.FromHex("#B8DDF5");
    /// <summary>
    /// Besides house 0's roof and awning, this colours the chimney pots and shrub pots in
    /// RoofFurniture.
    /// </summary>
    public static readonly Colour RoofTerracotta = Colour.FromHex("#E0765A");
    public static readonly Colour RoofSlate = Colour.FromHex("#6C7BA8");
    public static readonly Colour RoofCoral = Colour.FromHex("#F2937E");
    public static readonly Colour RoofBrown = Colour.FromHex("#9B6A55");
    public static readonly Colour RoofTeal = Colour.FromHex("#4FA3A5");
    public static readonly Colour FlatRoof = Colour.FromHex("#B9AFA8");
    public static readonly Colour Brick = Colour.FromHex("#C8675A");
    public static readonly Colour Window = Colour.FromHex("#9FD8F2");
    /// <summary>
    /// Replaces Window when a house's LitWindows is true, which holds for house 3 only; variant 8
    /// gets it too, since 8 wraps to 3.
    /// </summary>
    public static readonly Colour WindowLit = Colour.FromHex("#FFE9A8");
    /// <summary>
    /// Used for window frames, the flat roof's parapet and the door of house 2. A frame shows as a
    /// border 0.08 wide, because the glass over it is 0.16 smaller and shares its centre.
    /// </summary>
    public static readonly Colour Trim = Colour.FromHex("#FFFDF7");
    public static readonly Colour Door = Colour.FromHex("#8C5A44");
    public static readonly Colour DoorBlue = Colour.FromHex("#4F7CC0");
    public static readonly Colour Brass = Colour.FromHex("#F2C14E");
    public static readonly Colour Trunk = Colour.FromHex("#9A6A4B");
    public static readonly Colour Leaf = Colour.FromHex("#6CC070");
    public static readonly Colour LeafLight = Colour.FromHex("#9BDB7F");
    /// <summary>
    /// The pine's lowest cone, with Leaf and LeafLight above it; in the round tree and the bush,
    /// the ball set back at +z while LeafLight sits toward the camera. Keep the three in order of
    /// lightness or that shading is lost.
    /// </summary>
    public static readonly Colour LeafDark = Colour.FromHex("#4E9E63");
    public static readonly Colour Autumn = Colour.FromHex("#F6A945");
    public static readonly Colour AutumnLight = Colour.FromHex("#FFD166");
    public static readonly Colour AutumnDeep = Colour.FromHex("#E9784A");
    public static readonly Colour LampMetal = Colour.FromHex("#4B5470");
    public static readonly Colour LampGlow = Colour.FromHex("#FFF1B8");
    public static readonly Colour PoleWood = Colour.FromHex("#8A6248");
    public static readonly Colour Insulator = Colour.FromHex("#E8F1F2");
    /// <summary>
    /// Colours both the power lines and the string of lights on the roof.
    /// </summary>
    public static readonly Colour Wire = Colour.FromHex("#33303D");
    public static readonly Colour FinishRed = Colour.FromHex("#F25F5C");
    public static readonly Colour FinishWhite = Colour.FromHex("#FFFFFF");
    /// <summary>
    /// The gate's dark ground squares reach y = 0.035 and the FinishWhite strip only 0.02, so they
    /// show on top of it.
    /// </summary>
    public static readonly Colour FinishBlack = Colour.FromHex("#2B2540");

    // Food
    public static readonly Colour BreadCrust = Colour.FromHex("#D9904A");
    public static readonly Colour BreadCrumb = Colour.FromHex("#FBE3B0");
    public static readonly Colour Cherry = Colour.FromHex("#E63950");
    public static readonly Colour Stem = Colour.FromHex("#5E8C3A");
    public static readonly Colour CakeWrapper = Colour.FromHex("#7FC8F8");
    public static readonly Colour Frosting = Colour.FromHex("#FFC2DA");
    public static readonly Colour Corn = Colour.FromHex("#FFD23F");
    public static readonly Colour CornLight = Colour.FromHex("#FFF08A");
    public static readonly Colour Husk = Colour.FromHex("#7CC24E");

    // Shop: hats, gifts, cart
    public static readonly Colour Gold = Colour.FromHex("#FFCC33");
    public static readonly Colour Ruby = Colour.FromHex("#E84A6A");
    public static readonly Colour Sapphire = Colour.FromHex("#4A8BE8");
    public static readonly Colour Emerald = Colour.FromHex("#3CC98C");
    public static readonly Colour HatBlack = Colour.FromHex("#34303F");
    public static readonly Colour HatRed = Colour.FromHex("#F0524F");
    public static readonly Colour HatBlue = Colour.FromHex("#4D8FE0");
    public static readonly Colour Straw = Colour.FromHex("#E9C27A");
    public static readonly Colour Leather = Colour.FromHex("#A86B45");
    public static readonly Colour Wool = Colour.FromHex("#7AC7C4");
    public static readonly Colour Horn = Colour.FromHex("#FFF3DC");
    /// <summary>
    /// Also the rooftop aerial's mast, boom and cross pieces, and the cylinder on the flat roof.
    /// </summary>
    public static readonly Colour Steel = Colour.FromHex("#B8C2D6");
    /// <summary>
    /// RoofFurniture cycles its 11 bulbs through red, yellow, blue, green, purple, so bulbs 0, 5
    /// and 10 are red. The array there sets that order, not the order of these fields.
    /// </summary>
    public static readonly Colour GiftRed = Colour.FromHex("#FF6B6B");
    public static readonly Colour GiftBlue = Colour.FromHex("#6CB8FF");
    public static readonly Colour GiftGreen = Colour.FromHex("#7ED98B");
    public static readonly Colour GiftPurple = Colour.FromHex("#B88CF5");
    /// <summary>
    /// Also the finish gate's beam and two of its balloons.
    /// </summary>
    public static readonly Colour GiftYellow = Colour.FromHex("#FFD35C");
    public static readonly Colour RibbonWhite = Colour.FromHex("#FFFDF5");
    public static readonly Colour Teddy = Colour.FromHex("#C98D5A");
    public static readonly Colour TeddyLight = Colour.FromHex("#F0C99E");
    public static readonly Colour Duck = Colour.FromHex("#FFD93D");
    /// <summary>
    /// Same hex as FinishRed but independent of it: recolouring the cart leaves the gate's posts
    /// alone.
    /// </summary>
    public static readonly Colour CartBody = Colour.FromHex("#F25F5C");
    public static readonly Colour CartRim = Colour.FromHex("#FFE066");
    public static readonly Colour Tyre = Colour.FromHex("#3A3545");
    /// <summary>
    /// Also the bowl of the satellite dish in RoofFurniture.
    /// </summary>
    public static readonly Colour Hub = Colour.FromHex("#E9EEF5");

    // Effects
    public static readonly Colour Poo = Colour.FromHex("#8A5A3C");
    public static readonly Colour PooLight = Colour.FromHex("#A9744F");
    public static readonly Colour PooDark = Colour.FromHex("#6B432C");
    public static readonly Colour Sparkle = Colour.FromHex("#FFF27A");
    public static readonly Colour Dust = Colour.FromHex("#B39E86");
    public static readonly Colour DustLight = Colour.FromHex("#DCCFBE");
    public static readonly Colour Spark = Colour.FromHex("#FFF6B0");
    public static readonly Colour SparkBlue = Colour.FromHex("#7FD4FF");
    /// <summary>
    /// Shares pure white with Cloud, EyeWhite and FinishWhite; each is its own field, so one can be
    /// tinted alone.
    /// </summary>
    public static readonly Colour SparkleCore = Colour.FromHex("#FFFFFF");
}
