/*
 * Turns the engine's per-camera calls into Raylib drawing. BeginCamera picks the target, clears it
 * and sets up the 3D view, DrawRenderers sends meshes and sprites through it, and EndCamera undoes
 * that state, so the calls must come in that order. Copy stretches a texture over a render texture
 * or over the frame. DesktopWindow sets FrameTarget and FrameScale before each frame's cameras
 * run; on a capture frame, drawing meant for the screen goes to that texture instead.
 */
using System.Numerics;
using Raylib_cs;
using E = Engine;

namespace WindowBackend;

/// <summary>
/// Draws cameras' views with Raylib. The engine's world is left-handed (z forward) and Raylib's is
/// right-handed, so every position has its z mirrored on the way in; the picture is the same.
/// Cameras that draw to the screen are shifted by the view offset (the shake), render textures are not.
/// </summary>
internal sealed unsafe class CameraDrawer : E.ICameraDrawer
{
    readonly GpuCache gpu;
    readonly Material material;
    /// <summary>
    /// Scratch space that DrawSprite refills for each sprite; its contents mean nothing between
    /// calls.
    /// </summary>
    readonly E.Vector3[] corners = new E.Vector3[4];
    /// <summary>
    /// Set by BeginCamera and cleared by EndCamera, which uses them to undo only what was done.
    /// </summary>
    bool inTexture, shifted;

    /// <summary>The off-screen frame being drawn at a capture scale, or null when drawing to the window.</summary>
    public RenderTexture2D? FrameTarget { get; set; }
    public int FrameScale { get; set; } = 1;

    public CameraDrawer(GpuCache gpu)
    {
        this.gpu = gpu;
        material = Raylib.LoadMaterialDefault();
    }

    public static Vector3 ToR(E.Vector3 v) => new(v.x, v.y, -v.z);
    /// <summary>
    /// Mirroring z reverses turns about x and y but keeps turns about z, hence the signs.
    /// </summary>
    static System.Numerics.Quaternion ToR(E.Quaternion q) => new(-q.x, -q.y, q.z, q.w);
    /// <summary>
    /// Clamping comes first because a channel above 1 would not fit in a byte: 1.2 becomes 255, and
    /// 0.5 becomes 128.
    /// </summary>
    public static Color ToR(E.Color c) => new((byte)Math.Round(E.MathUtil.Clamp01(c.r) * 255), (byte)Math.Round(E.MathUtil.Clamp01(c.g) * 255), (byte)Math.Round(E.MathUtil.Clamp01(c.b) * 255), (byte)Math.Round(E.MathUtil.Clamp01(c.a) * 255));

    /// <summary>Pixel size of the frame's own target (the window, or the capture texture).</summary>
    int FrameWidth => FrameTarget?.Texture.Width ?? Raylib.GetRenderWidth();
    int FrameHeight => FrameTarget?.Texture.Height ?? Raylib.GetRenderHeight();

    public void BeginCamera(E.Camera camera, E.RenderTexture? target)
    {
        if (target is not null)
        {
            // Quads still queued belong to the previous target, so they are flushed before the
            // switch.
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginTextureMode(gpu.Target(target));
            inTexture = true;
        }
        switch (camera.clearMode)
        {
            case E.ClearMode.SolidColor:
                Raylib.ClearBackground(ToR(camera.clearColor));
                break;
            case E.ClearMode.DepthOnly:
                // A clear with every colour channel masked off touches the depth buffer only.
                Rlgl.DrawRenderBatchActive();
                // The flush comes before the mask, or quads already queued would be drawn without
                // their colours.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
        var t = camera.Transform;
        // Raylib reads FovY as the full view height in orthographic mode, so the half-height is
        // doubled: size 5 shows 10 units.
        var cam = new Camera3D
        {
            Position = ToR(t.Position),
            Target = ToR(t.Position + t.Forward),
            Up = ToR(t.Up),
            FovY = camera.projection == E.Projection.Orthographic ? camera.orthographicSize * 2 : camera.fieldOfView,
            Projection = camera.projection == E.Projection.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
        // BeginMode3D builds its projection from these planes, so they must be set first.
        Rlgl.SetClipPlanes(camera.nearClip, camera.farClip);
        Raylib.BeginMode3D(cam);
        var offset = E.Screen.ViewOffset;
        shifted = target is null && offset != E.Vector2.zero;
        // GL's viewport counts y from the bottom: a view moved down has its viewport moved down.
        if (shifted) Rlgl.Viewport((int)MathF.Round(offset.x * FrameScale), (int)MathF.Round(-offset.y * FrameScale), FrameWidth, FrameHeight);
        // Stays off until EndCamera, so sprites seen from behind are drawn too.
        Rlgl.DisableBackfaceCulling();
    }

    public void DrawRenderers(E.Camera camera, IReadOnlyList<E.Renderer> opaque, IReadOnlyList<E.Renderer> translucent)
    {
        for (var i = 0; i < opaque.Count; i++) Draw(opaque[i]);
        // Sprites are only queued by Draw; flushing here lets the opaque ones write depth before
        // the mask goes off. Translucent ones are then still tested against depth without hiding
        // one another, and are flushed before the mask returns.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (var i = 0; i < translucent.Count; i++) Draw(translucent[i]);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    void Draw(E.Renderer r)
    {
        switch (r)
        {
            case E.MeshRenderer mr when mr.mesh is not null: DrawMesh(mr); break;
            case E.SpriteRenderer sr when sr.sprite is not null: DrawSprite(sr); break;
        }
    }

    void DrawMesh(E.MeshRenderer mr)
    {
        // A mesh the cache cannot supply is skipped.
        if (!gpu.TryMesh(mr.mesh!, out var mesh)) return;
        var t = mr.Transform;
        var m = mr.material;
        var tex = m?.texture is { } tx ? gpu.Image(tx).tex : GpuCache.WhiteTexture;
        // The one material is shared by all meshes, so texture and colour are both set for each
        // draw; without a material both are white.
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToR(m?.color ?? E.Color.white);
        var s = t.LossyScale;
        var p = t.Position;
        // Applied left to right: scale, rotation, translation. Only rotation and position are
        // mirrored here, so the matrix fits vertices whose own z is already mirrored.
        var matrix = Raymath.MatrixMultiply(Raymath.MatrixMultiply(Raymath.MatrixScale(s.x, s.y, s.z), Raymath.QuaternionToMatrix(ToR(t.Rotation))),
            Raymath.MatrixTranslate(p.x, p.y, -p.z));
        Raylib.DrawMesh(mesh, material, matrix);
    }

    void DrawSprite(E.SpriteRenderer sr)
    {
        var s = sr.sprite!;
        var tex = gpu.Texture(s.Texture);
        sr.WorldCorners(corners);
        // Pixels to texture fractions: x from 64 to 128 in a texture 256 wide gives 0.25 to 0.5. A
        // flip swaps the two ends and leaves the corners alone.
        float u0 = s.Rect.x / s.Texture.Width, u1 = s.Rect.xMax / s.Texture.Width;
        float v0 = s.Rect.y / s.Texture.Height, v1 = s.Rect.yMax / s.Texture.Height;
        if (sr.flipX) (u0, u1) = (u1, u0);
        if (sr.flipY) (v0, v1) = (v1, v0);
        var col = ToR(sr.color);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        // The corners are walked as 0, 3, 2, 1, and each must keep its own texture pair.
        Vertex(corners[0], u0, v0); Vertex(corners[3], u0, v1); Vertex(corners[2], u1, v1); Vertex(corners[1], u1, v0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// The coordinate goes first because Vertex3f takes the current one.
    /// </summary>
    static void Vertex(E.Vector3 p, float u, float v) { Rlgl.TexCoord2f(u, v); Rlgl.Vertex3f(p.x, p.y, -p.z); }

    public void EndCamera(E.Camera camera)
    {
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        if (shifted)
        {
            // EndMode3D has flushed the batch by now, so nothing shifted is still waiting when the
            // full viewport returns.
            Rlgl.Viewport(0, 0, FrameWidth, FrameHeight);
            shifted = false;
        }
        if (inTexture)
        {
            Raylib.EndTextureMode();
            inTexture = false;
            ResumeFrameTarget();
        }
    }

    /// <summary>Back to the frame's own target after drawing into a render texture.</summary>
    void ResumeFrameTarget()
    {
        // EndTextureMode goes back to the window, not to the target before it; without this, the
        // rest of a capture frame would miss its texture.
        if (FrameTarget is { } ft) Raylib.BeginTextureMode(ft);
    }

    public void Copy(E.Texture source, E.RenderTexture? destination)
    {
        var (tex, flipped) = gpu.Image(source);
        // A negative source height makes Raylib draw the image upside down, which rights a flipped
        // texture.
        var src = new Rectangle(0, 0, tex.Width, flipped ? -tex.Height : tex.Height);
        if (destination is not null)
        {
            Rlgl.DrawRenderBatchActive();
            var rt = gpu.Target(destination);
            Raylib.BeginTextureMode(rt);
            Raylib.DrawTexturePro(tex, src, new Rectangle(0, 0, destination.Width, destination.Height), Vector2.Zero, 0, Color.White);
            Raylib.EndTextureMode();
            ResumeFrameTarget();
        }
        else
        {
            var k = FrameScale;
            // Here y counts downwards, so unlike the viewport the offset is not negated: offset
            // (3, -2) at scale 2 puts the corner at (6, -4).
            var o = E.Screen.ViewOffset;
            Raylib.DrawTexturePro(tex, src, new Rectangle(o.x * k, o.y * k, E.Screen.Width * k, E.Screen.Height * k), Vector2.Zero, 0, Color.White);
        }
    }
}
