/*
 * Builds the colour set for a season name, with For choosing between two fixed palettes whose
 * flower codes Hex converts. Each call creates a new object with its own array, so changing one
 * look leaves others untouched.
 */
using Engine;

namespace HotProject.Garden;

/// <summary>The colours of one season: flowers, sky and soil. The server's datas choose the season.</summary>
public sealed class GardenLook
{
    public string Name = "";
    public Color[] Flowers = [];
    public Color SkyTop, SkyBottom, Soil, Panel, Ink;

    /// <summary>
    /// The match is exact and case-sensitive: null, an empty name or "Winter" gives spring.
    /// </summary>
    public static GardenLook For(string? season) => season == "winter" ? Winter() : Spring();

    static GardenLook Spring() => new()
    {
        Name = "spring",
        Flowers = Hex("#E84A5F", "#FF9A3C", "#FFD93D", "#6BCB77", "#4D96FF", "#B983FF"),
        SkyTop = Color.FromHex("#BFF0FF"),
        SkyBottom = Color.FromHex("#8FD694"),
        Soil = Color.FromHex("#6B4632"),
        Panel = Color.FromHex("#FFFFFF66"),
        Ink = Color.FromHex("#2F3E46"),
    };

    /// <summary>
    /// Lists six flower colours, as spring does, so an index valid in one palette is valid in the
    /// other.
    /// </summary>
    static GardenLook Winter() => new()
    {
        Name = "winter",
        Flowers = Hex("#F25C78", "#F6B352", "#FFFFFF", "#7FD8BE", "#5C7AEA", "#A78BFA"),
        SkyTop = Color.FromHex("#DCE8F7"),
        SkyBottom = Color.FromHex("#7C9CCB"),
        Soil = Color.FromHex("#3F4E68"),
        Panel = Color.FromHex("#FFFFFF55"),
        Ink = Color.FromHex("#1F2A44"),
    };

    static Color[] Hex(params string[] codes)
    {
        var colours = new Color[codes.Length];
        for (var i = 0; i < codes.Length; i++) colours[i] = Color.FromHex(codes[i]);
        return colours;
    }
}
