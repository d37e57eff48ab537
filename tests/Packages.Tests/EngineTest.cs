/*
 * Gives each test its own running engine. The constructor starts GameLoop with one new temporary
 * directory for both data paths, Step advances it in frames of 1/60 second, and Dispose shuts it
 * down before deleting that directory. GameLoop is static, hence the ban on parallel tests.
 */
using Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Packages.Tests;

/// <summary>Base of the tests: a headless engine on a manual clock, started anew for every test.</summary>
public abstract class EngineTest : IDisposable
{
    const double Frame = 1.0 / 60;
    readonly string temp = Directory.CreateTempSubdirectory("packages-tests-").FullName;

    protected EngineTest()
    {
        GameLoop.Start(new EngineOptions
        {
            Clock = new ManualClock(),
            PersistentDataPath = temp,
            PackagedAssetsPath = temp,
            LogFileName = null,
            LogToConsole = false,
        });
    }

    protected static void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) GameLoop.Step(Frame);
    }

    public void Dispose()
    {
        GameLoop.Shutdown();
        try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
