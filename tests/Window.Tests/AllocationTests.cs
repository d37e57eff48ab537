using Engine;
using Player;

namespace Window.Tests;

/// <summary>
/// A steady frame allocates nothing: render pipeline, culling and sorting, camera moments, canvases with
/// hit testing, the immediate-mode GUI, radars and (in a window) the drawing itself. Measured on the main
/// thread over many frames of a small fixed scene after it has warmed up.
/// </summary>
[Collection("window")]
public class AllocationTests
{
    const int Frames = 300;

    /// <summary>Hears OnRenderObject and the camera moments, as game code may.</summary>
    sealed class Listener : Behaviour
    {
        public int Heard;
        void OnRenderObject() => Heard++;
        void OnPreRender() => Heard++;
    }

    static Listener Build()
    {
        Demos.Scene();
        Demos.Radar();
        new SceneObject("Gui").AddComponent<GuiUser>();
        var canvas = CanvasDrawingTests.Canvas();
        var mask = CanvasDrawingTests.Box(canvas, 300, 300, 200, 80, Color.white);
        mask.AddComponent<Mask>();
        CanvasDrawingTests.Box(mask, 10, 10, 100, 30, Color.red).AddComponent<Button>();
        CanvasDrawingTests.Box(mask, 120, 10, 300, 60).AddComponent<TextLabel>().text = "A label wider than its mask, wrapped";
        return Camera.AllCameras[0].Owner.AddComponent<Listener>();
    }

    static long AllocatedOverSteadyFrames(Action step)
    {
        for (var i = 0; i < 10; i++) step();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Frames; i++) step();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void A_steady_headless_frame_allocates_nothing()
    {
        using var run = new EngineRun();
        var listener = Build();
        Input.SetPointer(new Vector2(320, 320));   // over the masked button: hover and hit tests every frame
        var bytes = AllocatedOverSteadyFrames(() => run.Step(1.0 / 60));
        Assert.True(listener.Heard >= Frames, "the moments were raised");
        Assert.Equal(0, bytes);
    }

    [NeedsDisplayFact]
    public void A_steady_window_frame_allocates_nothing()
    {
        using var run = new WindowRun(1280, 720);
        Build();
        Assert.Equal(0, AllocatedOverSteadyFrames(() => run.Step()));
    }
}
