namespace Engine;

/// <summary>
/// The seam between the engine and what shows it: the headless backend (no window, nothing drawn)
/// or a window backend. The engine calls these at fixed points of each frame.
/// </summary>
public interface IEngineBackend
{
    /// <summary>Called once when the engine starts.</summary>
    void Open();

    /// <summary>True when the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Reads input devices into <see cref="Input"/>, at the start of the frame.</summary>
    void PollInput();

    /// <summary>Draws the scene through its cameras, raising the camera moments.</summary>
    void Render();

    /// <summary>Runs the immediate-mode GUI passes; each pass calls <paramref name="pass"/> once.</summary>
    void RunGuiPasses(Action pass);

    /// <summary>Shows the frame and waits for the target frame rate, where the backend paces frames.</summary>
    void EndFrame();

    void Close();
}

/// <summary>No window: frames are stepped by the caller and nothing is drawn. GUI passes are run and recorded.</summary>
public sealed class HeadlessBackend : IEngineBackend
{
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;

    public void Open() { Screen.Width = ScreenWidth; Screen.Height = ScreenHeight; }
    public bool CloseRequested => false;
    public void PollInput() => Input.BeginFrame();
    public void Render() => Rendering.RenderHeadless();
    public void RunGuiPasses(Action pass) => ImmediateGui.RunPasses(pass, null);
    /// <summary>When set, frames are paced to the target frame rate in real time (scripted runs); tests leave it off.</summary>
    public bool PaceFrames { get; init; }
    readonly System.Diagnostics.Stopwatch pace = System.Diagnostics.Stopwatch.StartNew();

    public void EndFrame()
    {
        if (!PaceFrames || Application.TargetFrameRate <= 0) return;
        var frame = 1.0 / Application.TargetFrameRate;
        var left = frame - pace.Elapsed.TotalSeconds;
        if (left > 0) Thread.Sleep(TimeSpan.FromSeconds(left));
        pace.Restart();
    }

    public void Close() { }
}

/// <summary>Optional pieces (physics, UI events, rendering extras) hook into the frame here.</summary>
public abstract class EngineModule
{
    /// <summary>Lower runs first within a phase.</summary>
    public virtual int Order => 0;
    public virtual void AfterInput() { }
    /// <summary>After the physics-step callbacks of one step: simulate and raise contact moments.</summary>
    public virtual void PhysicsStep(float step) { }
    public virtual void AfterUpdate() { }
    public virtual void EndOfFrame() { }
    /// <summary>The engine is restarting or shutting down: drop all state.</summary>
    public virtual void Reset() { }
    public virtual void ObjectDestroyed(SceneObject o) { }
}
