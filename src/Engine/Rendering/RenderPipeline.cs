namespace Engine;

/// <summary>
/// What a backend does to draw one camera's view. The headless backend has none: the pipeline still
/// culls and raises every camera moment, it just draws nothing.
/// </summary>
public interface ICameraDrawer
{
    /// <summary>Binds the target (null: the screen), clears it as the camera says and sets up its projection.</summary>
    void BeginCamera(Camera camera, RenderTexture? target);
    /// <summary>Draws the culled renderers: opaque ones first, then translucent ones back to front.</summary>
    void DrawRenderers(Camera camera, IReadOnlyList<Renderer> opaque, IReadOnlyList<Renderer> translucent);
    void EndCamera(Camera camera);
    /// <summary>Copies an image into a render texture, or onto the screen target when <paramref name="destination"/> is null.</summary>
    void Copy(Texture source, RenderTexture? destination);
}

/// <summary>
/// The render step of the frame, the same for every backend. For each live camera in depth order:
/// OnPreCull on the camera's object; culling by layer mask and view volume; OnPreRender; drawing;
/// OnRenderObject on every live component; OnPostRender; then, when the camera's object has
/// OnRenderImage(source, destination), the view is drawn into a temporary render texture and handed to
/// it with the camera's target (null for the screen) as destination. After all cameras, renderers that
/// became seen or unseen by every camera get OnBecameVisible or OnBecameInvisible on their object.
/// </summary>
public static class RenderPipeline
{
    static readonly List<Camera> cameras = new();
    static readonly List<Renderer> renderers = new();
    static readonly List<Renderer> opaque = new(), translucent = new();
    static int registrations;

    internal static IEnumerable<Camera> Cameras => cameras.Where(c => c.IsActiveAndEnabled).OrderBy(c => c.depth);

    /// <summary>Live renderers, in the order they came alive.</summary>
    public static IReadOnlyList<Renderer> Renderers => renderers;

    internal static void Register(Camera c) { if (!cameras.Contains(c)) { cameras.Add(c); registrations++; } }
    internal static void Unregister(Camera c) => cameras.Remove(c);
    internal static void Register(Renderer r) { if (!renderers.Contains(r)) renderers.Add(r); }

    internal static void Unregister(Renderer r)
    {
        if (!renderers.Remove(r)) return;
        if (r.IsVisible)
        {
            r.IsVisible = false;
            if (r.IsAttached && !r.Owner.IsDestroyed) RaiseOn(r.Owner, "OnBecameInvisible");
        }
    }

    internal static void Reset() { cameras.Clear(); renderers.Clear(); opaque.Clear(); translucent.Clear(); }

    /// <summary>Runs the render step with a drawer (null: headless, nothing drawn).</summary>
    public static void Run(ICameraDrawer? drawer)
    {
        foreach (var r in renderers) r.seenThisFrame = false;
        foreach (var cam in Cameras.ToArray())
        {
            if (!cam.IsActiveAndEnabled) continue;
            RaiseOn(cam.Owner, "OnPreCull");
            Cull(cam);
            RaiseOn(cam.Owner, "OnPreRender");
            var effects = ImageEffectsOf(cam);
            var target = effects.Count > 0 ? RenderTexture.GetTemporary(cam.PixelWidth, cam.PixelHeight) : cam.targetTexture;
            drawer?.BeginCamera(cam, target);
            drawer?.DrawRenderers(cam, opaque, translucent);
            RaiseOnAll("OnRenderObject");
            drawer?.EndCamera(cam);
            Rendering.CamerasRenderedThisFrame++;
            RaiseOn(cam.Owner, "OnPostRender");
            if (effects.Count > 0) RunImageEffects(effects, target!, cam.targetTexture);
        }
        foreach (var r in renderers.ToArray())
        {
            if (r.seenThisFrame == r.IsVisible) continue;
            r.IsVisible = r.seenThisFrame;
            RaiseOn(r.Owner, r.IsVisible ? "OnBecameVisible" : "OnBecameInvisible");
        }
    }

    static void Cull(Camera cam)
    {
        opaque.Clear(); translucent.Clear();
        foreach (var r in renderers)
        {
            if (!r.IsActiveAndEnabled || !cam.SeesLayer(r.Owner.Layer)) continue;
            if (r.WorldSphere is not { } s || !cam.SeesSphere(s.centre, s.radius)) continue;
            r.seenThisFrame = true;
            (r.IsTranslucent ? translucent : opaque).Add(r);
        }
        var eye = cam.Transform.Position;
        var fwd = cam.Transform.Forward;
        // Back to front along the view axis, then by sorting order.
        translucent.Sort((a, b) =>
        {
            var o = a.sortingOrder.CompareTo(b.sortingOrder);
            if (o != 0) return o;
            var da = Vector3.Dot(a.WorldSphere!.Value.centre - eye, fwd);
            var db = Vector3.Dot(b.WorldSphere!.Value.centre - eye, fwd);
            return db.CompareTo(da);
        });
    }

    static List<(Component c, Action<Component, object?, object?> call)> ImageEffectsOf(Camera cam)
    {
        var list = new List<(Component, Action<Component, object?, object?>)>();
        foreach (var c in cam.Owner.Components.ToArray())
            if (c.live && c.Table.Get2("OnRenderImage") is { } d) list.Add((c, d));
        return list;
    }

    static void RunImageEffects(List<(Component c, Action<Component, object?, object?> call)> effects, RenderTexture source, RenderTexture? finalTarget)
    {
        var src = source;
        for (var i = 0; i < effects.Count; i++)
        {
            var last = i == effects.Count - 1;
            var dst = last ? finalTarget : RenderTexture.GetTemporary(source.Width, source.Height);
            try { effects[i].call(effects[i].c, src, dst); }
            catch (Exception e) { Log.Exception(e, effects[i].c); }
            if (src != source) RenderTexture.ReleaseTemporary(src);
            if (!last) src = dst!;
        }
        RenderTexture.ReleaseTemporary(source);
    }

    /// <summary>Raises a parameterless moment by method name on the live components of one object.</summary>
    internal static void RaiseOn(SceneObject o, string name)
    {
        foreach (var c in o.Components.ToArray())
            if (c.live) Lifecycle.Call(c, c.Table.Get0(name));
    }

    static void RaiseOnAll(string name)
    {
        foreach (var c in Lifecycle.liveAll.ToArray())
            if (c.live) Lifecycle.Call(c, c.Table.Get0(name));
    }
}

/// <summary>The render step's entry points and per-frame facts.</summary>
public static class Rendering
{
    /// <summary>Raised once per frame at the render point, after the cameras.</summary>
    public static event Action? RenderHook;

    /// <summary>The drawer of the window backend while it renders; null headless.</summary>
    public static ICameraDrawer? Drawer { get; private set; }

    /// <summary>Cameras drawn in the current frame (tests and diagnostics).</summary>
    public static int CamerasRenderedThisFrame { get; internal set; }

    /// <summary>Image copies asked for in the current frame.</summary>
    public static int CopiesThisFrame { get; internal set; }

    internal static void RenderHeadless() => RenderFrame(null);

    /// <summary>The whole render step: cameras with their moments, then the hook.</summary>
    public static void RenderFrame(ICameraDrawer? drawer)
    {
        Drawer = drawer;
        CamerasRenderedThisFrame = 0;
        CopiesThisFrame = 0;
        try
        {
            RenderPipeline.Run(drawer);
            RenderHook?.Invoke();
        }
        finally { Drawer = null; }
    }

    internal static void RaiseHook() => RenderHook?.Invoke();

    internal static void Reset()
    {
        RenderHook = null;
        RenderPipeline.Reset();
        RenderTexture.ResetPool();
        SpriteAtlases.Reset();
        ScreenCapture.Reset();
        ImmediateGui.Reset();
        CanvasRegistry.Reset();
    }
}

/// <summary>Writes the next drawn frame to a PNG file, at a whole multiple of the screen resolution.</summary>
public static class ScreenCapture
{
    /// <summary>Requests waiting for the backend: path and scale.</summary>
    public static (string path, int scale)? Pending { get; private set; }

    /// <summary>Raised with the path once a capture has been written (or failed: false).</summary>
    public static event Action<string, bool>? Written;

    public static void CaptureToFile(string path, int scale = 1)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (scale < 1) throw new ArgumentOutOfRangeException(nameof(scale), "The scale is a whole multiple of at least 1.");
        Pending = (Path.GetFullPath(path), scale);
    }

    /// <summary>The backend takes the request when it starts drawing a frame.</summary>
    public static (string path, int scale)? Take() { var p = Pending; Pending = null; return p; }

    /// <summary>The backend reports the written file (or the failure).</summary>
    public static void Report(string path, bool ok)
    {
        if (ok) Log.Info($"Screen captured to {path}");
        else Log.Warning($"Screen capture to {path} failed.");
        Written?.Invoke(path, ok);
    }

    internal static void Reset() { Pending = null; Written = null; }
}
