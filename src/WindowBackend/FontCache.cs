using Raylib_cs;

namespace WindowBackend;

/// <summary>
/// Glyphs built on demand from one font that covers Chinese and Latin script: a glyph atlas per pixel
/// size holding the characters of every text seen so far. A text with a new character adds it to the
/// set, and the atlases are built again the next time they are used.
/// </summary>
public sealed class FontCache : IDisposable
{
    public const string DefaultFontFile = "Fonts/WenQuanYiMicroHei.ttf";

    readonly byte[] fontData;
    readonly HashSet<int> codepoints = new();
    readonly Dictionary<int, Font> atlases = new();
    int[] codepointArray = [];

    public FontCache(byte[] fontData)
    {
        this.fontData = fontData;
        for (var c = 32; c < 127; c++) codepoints.Add(c);
        codepointArray = codepoints.ToArray();
    }

    /// <summary>Loads the shipped font beside the application.</summary>
    public static FontCache LoadDefault()
    {
        var path = Path.Combine(AppContext.BaseDirectory, DefaultFontFile);
        if (!File.Exists(path)) throw new FileNotFoundException($"The window's font is missing: {path}", path);
        return new FontCache(File.ReadAllBytes(path));
    }

    /// <summary>Characters that atlases are built with.</summary>
    public int CodepointCount => codepoints.Count;

    /// <summary>Atlas rebuilds so far (a new character makes every atlas stale).</summary>
    public int Rebuilds { get; private set; }

    /// <summary>Makes sure the characters of a text are in the set; true when some were new.</summary>
    public bool Require(string text) => Require(text.AsSpan());

    public bool Require(ReadOnlySpan<char> text)
    {
        var added = false;
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            if (cp < 32) continue;
            if (codepoints.Add(cp)) added = true;
        }
        if (added)
        {
            codepointArray = codepoints.ToArray();
            DropAtlases();
        }
        return added;
    }

    /// <summary>The atlas for one pixel size with every character of <paramref name="text"/>.</summary>
    public Font Get(int pixelSize, string text)
    {
        Require(text);
        return GetAtlas(pixelSize);
    }

    Font GetAtlas(int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 6, 512);
        if (atlases.TryGetValue(pixelSize, out var f)) return f;
        f = Raylib.LoadFontFromMemory(".ttf", fontData, pixelSize, codepointArray, codepointArray.Length);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        atlases[pixelSize] = f;
        Rebuilds++;
        return f;
    }

    /// <summary>Width of one line of text at a size, measured with the real glyphs.</summary>
    public float LineWidth(string line, float size, int atlasSize)
    {
        if (line.Length == 0) return 0;
        var f = Get(atlasSize, line);
        return Raylib.MeasureTextEx(f, line, size, 0).X;
    }

    /// <summary>
    /// Width of one line at a font size, from the glyph advances of the atlas at that size (as Raylib
    /// measures, without a string): the engine's line breaking measures through this.
    /// </summary>
    public unsafe float MeasureLine(ReadOnlySpan<char> line, int fontSize)
    {
        if (line.Length == 0 || fontSize <= 0) return 0;
        Require(line);
        var f = GetAtlas(fontSize);
        float width = 0;
        for (var i = 0; i < line.Length; i++)
        {
            int cp = line[i];
            if (char.IsHighSurrogate(line[i]) && i + 1 < line.Length) { cp = char.ConvertToUtf32(line[i], line[i + 1]); i++; }
            var g = Raylib.GetGlyphIndex(f, cp);
            width += f.Glyphs[g].AdvanceX > 0 ? f.Glyphs[g].AdvanceX : f.Recs[g].Width + f.Glyphs[g].OffsetX;
        }
        return width * fontSize / f.BaseSize;
    }

    /// <summary>Width of the widest line of a text at a font size.</summary>
    public float Measure(string text, int fontSize)
    {
        float widest = 0;
        foreach (var line in text.Split('\n')) widest = MathF.Max(widest, LineWidth(line, fontSize, fontSize));
        return widest;
    }

    void DropAtlases()
    {
        if (atlases.Count == 0) return;
        // Pending batched quads may still use the old atlas textures: draw them before freeing.
        Rlgl.DrawRenderBatchActive();
        foreach (var f in atlases.Values) Raylib.UnloadFont(f);
        atlases.Clear();
    }

    public void Dispose() => DropAtlases();
}
