namespace Engine;

public enum Projection { Perspective, Orthographic }

/// <summary>What a camera does with its target before drawing.</summary>
public enum ClearMode { SolidColor, DepthOnly, Nothing }

/// <summary>
/// A view of the scene from its object's transform (looking along the transform's forward axis). It draws
/// the renderers whose object layer is in <see cref="cullingMask"/> and whose sphere meets its view volume,
/// onto the screen or into <see cref="targetTexture"/>. Cameras draw in ascending <see cref="depth"/>.
/// </summary>
public sealed class Camera : Behaviour
{
    public Projection projection = Projection.Perspective;
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float fieldOfView = 60f;
    /// <summary>Half the view height in world units (orthographic).</summary>
    public float orthographicSize = 5f;
    public float nearClip = 0.3f;
    public float farClip = 1000f;
    public Color clearColor = new(0.19f, 0.3f, 0.47f);
    public ClearMode clearMode = ClearMode.SolidColor;
    /// <summary>Bit per layer; a renderer is drawn when the bit of its object's layer is set.</summary>
    public int cullingMask = -1;
    public float depth;
    public RenderTexture? targetTexture;

    void OnEnable() => RenderPipeline.Register(this);
    void OnDisable() => RenderPipeline.Unregister(this);
    void OnDestroy() => RenderPipeline.Unregister(this);

    /// <summary>The first live camera in drawing order, or null.</summary>
    public static Camera? Primary => RenderPipeline.Cameras.FirstOrDefault();

    public static Camera[] AllCameras => RenderPipeline.Cameras.ToArray();

    /// <summary>Width over height of what the camera draws into.</summary>
    public float Aspect => targetTexture is { } t ? (float)t.Width / t.Height : (float)Screen.Width / Math.Max(1, Screen.Height);

    public int PixelWidth => targetTexture?.Width ?? Screen.Width;
    public int PixelHeight => targetTexture?.Height ?? Screen.Height;

    public bool SeesLayer(int layer) => (cullingMask & (1 << layer)) != 0;

    /// <summary>True when a world-space sphere meets the view volume (a conservative test).</summary>
    public bool SeesSphere(Vector3 centre, float radius)
    {
        var v = Transform.Rotation.Inverse() * (centre - Transform.Position);
        if (v.z + radius < nearClip || v.z - radius > farClip) return false;
        float halfH, halfW;
        if (projection == Projection.Orthographic)
        {
            halfH = orthographicSize; halfW = orthographicSize * Aspect;
            return MathF.Abs(v.x) <= halfW + radius && MathF.Abs(v.y) <= halfH + radius;
        }
        var tanV = MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);
        var tanH = tanV * Aspect;
        var z = MathF.Max(v.z, 0);
        return MathF.Abs(v.y) <= z * tanV + radius * MathF.Sqrt(1 + tanV * tanV)
            && MathF.Abs(v.x) <= z * tanH + radius * MathF.Sqrt(1 + tanH * tanH);
    }

    /// <summary>Screen pixel (from the top-left) of a world point; z is the distance along the view axis.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Transform.Rotation.Inverse() * (world - Transform.Position);
        float nx, ny;
        if (projection == Projection.Orthographic) { nx = v.x / (orthographicSize * Aspect); ny = v.y / orthographicSize; }
        else
        {
            var tanV = MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);
            var z = MathF.Abs(v.z) < 1e-6f ? 1e-6f : v.z;
            nx = v.x / (z * tanV * Aspect); ny = v.y / (z * tanV);
        }
        return new Vector3((nx + 1) * 0.5f * PixelWidth, (1 - ny) * 0.5f * PixelHeight, v.z);
    }
}
