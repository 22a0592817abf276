namespace Haulpad.Engine;

/// <summary>
/// The names of the procedural textures a material can ask for. The game names them here and the front end paints
/// exactly these, so a name the game uses always has a painter (a test holds both sides to this list).
/// </summary>
public static class TextureNames
{
    public const string Road = "road", Asphalt = "asphalt", Grass = "grass", Water = "water", Concrete = "concrete";
    public const string Building = "building", Sand = "sand", Wood = "wood", Stripes = "stripes", Checker = "checker";
    public const string Helipad = "helipad", Parking = "parking", Dirt = "dirt", Noise = "noise";

    public static readonly string[] All =
    {
        Road, Asphalt, Grass, Water, Concrete, Building, Sand, Wood, Stripes, Checker, Helipad, Parking, Dirt, Noise,
    };
}
