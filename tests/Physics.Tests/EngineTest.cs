/*
 * Runs the engine for each test with a data directory of its own and offers helpers to build
 * colliders, advance frames and compare vectors. Tests place their objects first and then call
 * Step, since the engine advances only there. Dispose stops the engine before the directory is
 * deleted.
 */
using Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Physics.Tests;

/// <summary>Starts a fresh headless engine on a manual clock for each test and shuts it down after.</summary>
public abstract class EngineTest : IDisposable
{
    /// <summary>One physics step per frame.</summary>
    protected const double Frame = 0.02;

    /// <summary>
    /// The random part keeps the directories of separate test instances apart.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "physics-tests-" + Guid.NewGuid().ToString("N"));

    protected EngineTest()
    {
        Directory.CreateDirectory(dir);
        GameLoop.Start(new EngineOptions
        {
            Clock = new ManualClock(), PersistentDataPath = dir, PackagedAssetsPath = dir, LogFileName = null, LogToConsole = false,
        });
    }

    public void Dispose()
    {
        GameLoop.Shutdown();
        // A directory that cannot be deleted because of an I/O error does not fail the test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    protected static void Step(int frames = 1) { for (var i = 0; i < frames; i++) GameLoop.Step(Frame); }

    protected static T Make<T>(string name, Vector3 position, int layer = 0) where T : Component
    {
        var o = new SceneObject(name) { Layer = layer };
        // Layer and position are set before the component is added, so it starts out in its final
        // place.
        o.Transform.Position = position;
        return o.AddComponent<T>();
    }

    protected static ColliderBox Box(Vector3 position, Vector3 size, int layer = 0)
    {
        var b = Make<ColliderBox>("box", position, layer);
        b.Size = size;
        return b;
    }

    protected static ColliderSphere Sphere(Vector3 position, float radius, int layer = 0)
    {
        var s = Make<ColliderSphere>("sphere", position, layer);
        s.Radius = radius;
        return s;
    }

    /// <summary>
    /// Compares the straight distance between the points, not each axis, and a distance equal to
    /// the tolerance passes.
    /// </summary>
    protected static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got ({actual.x}, {actual.y}, {actual.z})");

    protected static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got ({actual.x}, {actual.y})");
}
