namespace Engine;

/// <summary>A part of a texture drawn as a flat picture: a pixel rectangle (from the top-left), a pivot and a scale to world units.</summary>
public sealed class Sprite : EngineObject
{
    public Texture2D Texture { get; }
    /// <summary>Pixel rectangle in the texture, y from the top.</summary>
    public Rect Rect { get; }
    /// <summary>Fractions of the rectangle (0,0 top-left; 0.5,0.5 centre) that sit at the object's position.</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    Sprite(Texture2D texture, Rect rect, Vector2 pivot, float ppu) { Texture = texture; Rect = rect; Pivot = pivot; PixelsPerUnit = ppu; }

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.x < 0 || rect.y < 0 || rect.xMax > texture.Width || rect.yMax > texture.Height || rect.width <= 0 || rect.height <= 0)
            throw new ArgumentOutOfRangeException(nameof(rect), $"The sprite rectangle {rect} does not lie inside the {texture.Width}x{texture.Height} texture.");
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        return new Sprite(texture, rect, pivot, pixelsPerUnit) { Name = name ?? texture.Name };
    }

    /// <summary>The whole texture as one sprite, pivot at the centre.</summary>
    public static Sprite FromTexture(Texture2D texture, float pixelsPerUnit = 100f) =>
        Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit);

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Rect.width / PixelsPerUnit, Rect.height / PixelsPerUnit);
}

/// <summary>A named set of sprites that share textures, found by a tag.</summary>
public sealed class SpriteAtlas : EngineObject
{
    readonly List<Sprite> sprites = new();

    public SpriteAtlas(string tag, IEnumerable<Sprite>? contents = null) { Tag = tag; Name = tag; if (contents is not null) sprites.AddRange(contents); }

    public string Tag { get; }
    public int SpriteCount => sprites.Count;
    public void Add(Sprite s) => sprites.Add(s ?? throw new ArgumentNullException(nameof(s)));
    public Sprite[] GetSprites() => sprites.ToArray();
    public Sprite? GetSprite(string name) => sprites.FirstOrDefault(s => s.Name == name);
}

/// <summary>
/// Late-bound sprite atlases: when something needs an atlas that is not loaded, the engine asks by tag;
/// a subscriber (the hot-fix loader) finds it and hands it over through the callback.
/// </summary>
public static class SpriteAtlases
{
    static readonly Dictionary<string, SpriteAtlas> bound = new();

    /// <summary>Raised with the tag and the callback that takes the atlas once found.</summary>
    public static event Action<string, Action<SpriteAtlas>>? AtlasRequested;

    /// <summary>Gets an atlas by tag: a bound one at once, otherwise through the request event. False when nobody answers.</summary>
    public static bool Request(string tag, Action<SpriteAtlas>? done = null)
    {
        if (bound.TryGetValue(tag, out var have) && have) { done?.Invoke(have); return true; }
        var handlers = AtlasRequested;
        if (handlers is null) { Log.Warning($"Sprite atlas '{tag}' was requested, but nothing provides late-bound atlases."); return false; }
        handlers(tag, atlas =>
        {
            if (atlas is null) return;
            bound[tag] = atlas;
            done?.Invoke(atlas);
        });
        return true;
    }

    public static SpriteAtlas? Find(string tag) => bound.TryGetValue(tag, out var a) && a ? a : null;

    internal static void Reset() { bound.Clear(); AtlasRequested = null; }
}

/// <summary>Draws a sprite as a flat picture in world space at its object's transform.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;
    public Color color = Color.white;
    public bool flipX, flipY;

    public override (Vector3 centre, float radius)? WorldSphere
    {
        get
        {
            if (sprite is null) return null;
            var size = sprite.WorldSize;
            var centre = new Vector3((0.5f - sprite.Pivot.x) * size.x, (sprite.Pivot.y - 0.5f) * size.y, 0);
            return SphereOf(new Bounds(centre, new Vector3(size.x, size.y, 0)));
        }
    }

    public override bool IsTranslucent => true;

    /// <summary>The four corners in world space: top-left, top-right, bottom-right, bottom-left.</summary>
    public Vector3[] WorldCorners()
    {
        var corners = new Vector3[4];
        WorldCorners(corners);
        return corners;
    }

    /// <summary>The four corners written into a span of at least four (drawing without allocating).</summary>
    public void WorldCorners(Span<Vector3> into)
    {
        var s = sprite!;
        var size = s.WorldSize;
        var left = -s.Pivot.x * size.x; var top = s.Pivot.y * size.y;
        var right = left + size.x; var bottom = top - size.y;
        into[0] = Transform.TransformPoint(new Vector3(left, top, 0));
        into[1] = Transform.TransformPoint(new Vector3(right, top, 0));
        into[2] = Transform.TransformPoint(new Vector3(right, bottom, 0));
        into[3] = Transform.TransformPoint(new Vector3(left, bottom, 0));
    }
}
