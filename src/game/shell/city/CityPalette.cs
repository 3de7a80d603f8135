using SmallCity.Platform;

namespace SmallCity.Shell.City;

/// <summary>The city's colours, shared by the scenery and what the subsystems build into it: muted and a little warm.</summary>
public static class CityPalette
{
    public static readonly Rgba Window = Rgba.FromHex(0x2B3442), Shopfront = Rgba.FromHex(0x31505C);
    public static readonly Rgba Asphalt = Rgba.FromHex(0x3C3F44), Marking = Rgba.FromHex(0xEDEDED), Pavement = Rgba.FromHex(0xB9BCC0),
        PaleStone = Rgba.FromHex(0xCFCBC2), Grass = Rgba.FromHex(0x4FA34A), Leaves = Rgba.FromHex(0x3E8E3E), Trunk = Rgba.FromHex(0x6B4A2F),
        Sand = Rgba.FromHex(0xE2CF9B), Wood = Rgba.FromHex(0x8A5A36), QuayWall = Rgba.FromHex(0x8C8478), Metal = Rgba.FromHex(0x4A4F57),
        Amber = Rgba.FromHex(0xFFB020), WaterDeep = Rgba.FromHex(0x1F5E9E), Roof = Rgba.FromHex(0x5B5F66);
}
