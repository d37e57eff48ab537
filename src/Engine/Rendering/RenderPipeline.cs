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
    // Buffers reused every frame, so a steady frame allocates nothing.
    static readonly List<Camera> frameCameras = new();
    static readonly List<Renderer> visibilityPass = new();
    static readonly List<(Component c, Action<Component, object?, object?> call)> effects = new();
    static readonly ComponentBuffers buffers = new();
    static readonly Comparison<Renderer> backToFront = BackToFront;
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

    internal static void Reset() { cameras.Clear(); renderers.Clear(); opaque.Clear(); translucent.Clear(); frameCameras.Clear(); visibilityPass.Clear(); effects.Clear(); }

    /// <summary>Runs the render step with a drawer (null: headless, nothing drawn).</summary>
    public static void Run(ICameraDrawer? drawer)
    {
        foreach (var r in renderers) r.seenThisFrame = false;
        CamerasInDepthOrder(frameCameras);
        for (var ci = 0; ci < frameCameras.Count; ci++)
        {
            var cam = frameCameras[ci];
            if (!cam.IsActiveAndEnabled) continue;
            RaiseOn(cam.Owner, "OnPreCull");
            Cull(cam);
            RaiseOn(cam.Owner, "OnPreRender");
            ImageEffectsOf(cam);
            var withEffects = effects.Count > 0;
            var target = withEffects ? RenderTexture.GetTemporary(cam.PixelWidth, cam.PixelHeight) : cam.targetTexture;
            drawer?.BeginCamera(cam, target);
            drawer?.DrawRenderers(cam, opaque, translucent);
            Lifecycle.RenderObjects.Run();
            drawer?.EndCamera(cam);
            Rendering.CamerasRenderedThisFrame++;
            RaiseOn(cam.Owner, "OnPostRender");
            if (withEffects) RunImageEffects(target!, cam.targetTexture);
        }
        frameCameras.Clear();
        // The moments may enable, disable or destroy renderers: walk a copy.
        visibilityPass.AddRange(renderers);
        for (var i = 0; i < visibilityPass.Count; i++)
        {
            var r = visibilityPass[i];
            if (r.seenThisFrame == r.IsVisible || !r.IsAttached || r.Owner.IsDestroyed) continue;
            r.IsVisible = r.seenThisFrame;
            RaiseOn(r.Owner, r.IsVisible ? "OnBecameVisible" : "OnBecameInvisible");
        }
        visibilityPass.Clear();
    }

    /// <summary>The live cameras, ascending depth; equal depths keep the order they came alive in.</summary>
    static void CamerasInDepthOrder(List<Camera> into)
    {
        into.Clear();
        foreach (var c in cameras)
        {
            if (!c.IsActiveAndEnabled) continue;
            var i = into.Count;
            into.Add(c);
            while (i > 0 && into[i - 1].depth > c.depth) { into[i] = into[i - 1]; i--; }
            into[i] = c;
        }
    }

    static void Cull(Camera cam)
    {
        opaque.Clear(); translucent.Clear();
        var eye = cam.Transform.Position;
        var fwd = cam.Transform.Forward;
        foreach (var r in renderers)
        {
            if (!r.IsActiveAndEnabled || !cam.SeesLayer(r.Owner.Layer)) continue;
            if (r.WorldSphere is not { } s || !cam.SeesSphere(s.centre, s.radius)) continue;
            r.seenThisFrame = true;
            if (r.IsTranslucent)
            {
                r.viewDepth = Vector3.Dot(s.centre - eye, fwd);
                translucent.Add(r);
            }
            else opaque.Add(r);
        }
        translucent.Sort(backToFront);
    }

    /// <summary>By sorting order, then back to front along the view axis (a cached delegate: sorting allocates nothing).</summary>
    static int BackToFront(Renderer a, Renderer b)
    {
        var o = a.sortingOrder.CompareTo(b.sortingOrder);
        return o != 0 ? o : b.viewDepth.CompareTo(a.viewDepth);
    }

    static void ImageEffectsOf(Camera cam)
    {
        effects.Clear();
        var list = cam.Owner.Components;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is { live: true } c && c.Table.Get2("OnRenderImage") is { } d) effects.Add((c, d));
    }

    static void RunImageEffects(RenderTexture source, RenderTexture? finalTarget)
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
        var list = buffers.Rent(o.Components);
        try
        {
            for (var i = 0; i < list.Count; i++)
                if (list[i] is { live: true } c) Lifecycle.Call(c, c.Table.Get0(name));
        }
        finally { buffers.Return(list); }
    }
}

/// <summary>
/// Copies of component lists to walk while callbacks may change the originals; the lists are kept and
/// reused (one per nesting level), so walking allocates nothing once warm.
/// </summary>
internal sealed class ComponentBuffers
{
    readonly Stack<List<Component>> free = new();

    public List<Component> Rent(IReadOnlyList<Component> from)
    {
        var l = free.Count > 0 ? free.Pop() : new List<Component>();
        for (var i = 0; i < from.Count; i++) l.Add(from[i]);
        return l;
    }

    public void Return(List<Component> l) { l.Clear(); free.Push(l); }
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
        Screen.ViewOffset = default;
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
