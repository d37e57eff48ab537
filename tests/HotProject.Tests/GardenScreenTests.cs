/*
 * Plays the shipped garden game on the headless engine, with the game code run by the interpreter.
 * The constructor builds what the game expects from its host, a loader component that holds the
 * domain, then lets the game open its garden and steps one frame. Tests act through simulated
 * pointer clicks and read the result from labels on the screen or from the interpreted board.
 * Engine, log event and loader instance are static, so Dispose has to release them before the next
 * test.
 */
using Engine;
using HotFix.Testing;
using Interpreter;

namespace HotProjectTests;

/// <summary>The garden on the headless engine: opened by the game's own code, played with the pointer.</summary>
public sealed class GardenScreenTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("garden-").FullName;
    readonly List<string> log = new();
    readonly Domain domain;
    readonly object garden;

    public GardenScreenTests()
    {
        GameLoop.Start(new EngineOptions { Clock = new ManualClock(), PersistentDataPath = dir, PackagedAssetsPath = dir, LogFileName = null, LogToConsole = false });
        Log.LineWritten += Record;
        domain = HotSource.LoadAssembly(ShippedGame.Dll, ShippedGame.Pdb);
        var root = new SceneObject("Loader").AddComponent<ILRoot>();
        // The loader instance and its domain are set before OpenGarden runs, so game code that
        // reaches for its host finds them. Dispose clears the instance again.
        ILRoot.inst = root;
        root.appdomain = domain;
        domain.Invoke("HotProject.ILMain", "OpenGarden", null);
        garden = domain.Invoke("HotProject.ILMain", "get_Garden", null)!;
        GameLoop.Step(0.02f);
    }

    void Record(LogLevel level, string text) => log.Add(text);

    public void Dispose()
    {
        Log.LineWritten -= Record;
        GameLoop.Shutdown();
        ILRoot.inst = null;
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Reads a property of an interpreted object by calling its accessor, so names need the "get_"
    /// prefix. The target must be a HotObject, or the cast throws.
    /// </summary>
    object? Get(object target, string name) => domain.Invoke(((HotObject)target).Type.GetMethod(name, 0)!, target);

    /// <summary>
    /// Asked from the garden at each use, so a test does not hold on to a board from before a level
    /// was started.
    /// </summary>
    object Board => Get(garden, "get_Board")!;

    static string Text(string objectName) => SceneObject.Find(objectName)!.GetComponent<TextLabel>()!.text;

    /// <summary>
    /// Moves, presses and releases in separate frames, so that the engine sees each change of the
    /// pointer on its own. One click therefore advances the clock by 0.06 s.
    /// </summary>
    static void Click(string objectName)
    {
        var rect = SceneObject.Find(objectName)!.GetComponent<RectLayout>()!.WorldRect;
        Input.SetPointer(rect.center);
        GameLoop.Step(0.02f);
        Input.SetPointerButton(0, true);
        GameLoop.Step(0.02f);
        Input.SetPointerButton(0, false);
        GameLoop.Step(0.02f);
    }

    [Fact]
    public void A_colour_button_repaints_the_patch_and_counts_the_move()
    {
        Assert.Equal("Level 1", Text("Level"));
        Assert.Equal("Moves 0 / 12", Text("Moves"));
        Assert.StartsWith("Level 1 of 12: paint the whole spring garden one colour", Text("Status"));

        var patchColour = (int)Get(Board, "get_PatchColour")!;
        // Level 1 has four colours, numbered 0 to 3; the remainder wraps 3 round to 0, so the
        // result always differs from the patch colour.
        var other = (patchColour + 1) % 4;
        Click("Colour" + other);

        Assert.Equal(other, (int)Get(Board, "get_PatchColour")!);
        Assert.Equal("Moves 1 / 12", Text("Moves"));

        // The patch's own colour is no move.
        Click("Colour" + other);
        Assert.Equal("Moves 1 / 12", Text("Moves"));
    }

    [Fact]
    public void Clicking_a_flower_plays_its_colour_and_the_bed_blooms_through_its_link()
    {
        var colourAt = ((HotObject)Board).Type.GetMethod("ColourAt", 2)!;
        var patchColour = (int)Get(Board, "get_PatchColour")!;
        // Turns an index from 0 to 35 into a cell of the 6 by 6 bed, so 8 becomes (2, 1), and
        // takes the first flower that is not in the patch colour. Clicking one that is would be no
        // move.
        var (x, y) = Enumerable.Range(0, 36).Select(i => (i % 6, i / 6)).First(p => (int)domain.Invoke(colourAt, Board, p.Item1, p.Item2)! != patchColour);
        var colour = (int)domain.Invoke(colourAt, Board, x, y)!;
        var corner = SceneObject.Find("Flower0_0")!.GetComponent<RectLayout>()!;
        var size = corner.sizeDelta.x;

        Click($"Flower{x}_{y}");

        Assert.Equal(colour, (int)Get(Board, "get_PatchColour")!);
        // The repainted patch swells for a moment (the per-frame link), then settles back.
        Assert.NotEqual(size, corner.sizeDelta.x);
        // 30 steps of 0.05 s give the swelling 1.5 s to end; the size is then compared to three
        // decimals, since it is a computed float.
        for (var i = 0; i < 30; i++) GameLoop.Step(0.05f);
        Assert.Equal(size, corner.sizeDelta.x, 3);
    }

    // A winning line for level 1, found on the same rules run natively: each move takes the colour that grows the patch most.
    static List<int> WinningMoves()
    {
        // Size 6, 4 colours and seed 7919 have to match the game's level 1, or the line found here
        // would not bloom the garden on the screen.
        var type = ShippedGame.Native.GetType("HotProject.Garden.GardenBoard")!;
        object Replay(IEnumerable<int> moves)
        {
            var b = Activator.CreateInstance(type, 6, 4, 7919)!;
            foreach (var m in moves) type.GetMethod("Choose")!.Invoke(b, [m]);
            return b;
        }
        int Patch(object b) => (int)type.GetProperty("PatchSize")!.GetValue(b)!;
        var line = new List<int>();
        // Choose changes the board, so each candidate colour is tried on a fresh board with all
        // earlier moves replayed. On a tie the lowest colour wins, because the sort is stable. The
        // search stops at 36 flowers or at 12 moves, the limit of the level, and the assertion
        // below rejects a line that ends short.
        while (Patch(Replay(line)) < 36 && line.Count < 12)
            line.Add(Enumerable.Range(0, 4).OrderByDescending(c => Patch(Replay(line.Append(c)))).First());
        Assert.Equal(36, Patch(Replay(line)));
        return line;
    }

    [Fact]
    public void A_bloomed_garden_keeps_its_best_move_count()
    {
        var line = WinningMoves();
        Assert.Equal("Best: not bloomed yet", Text("Best"));
        foreach (var colour in line) Click("Colour" + colour);

        Assert.True((bool)Get(Board, "get_IsBloomed")!);
        Assert.StartsWith($"The garden is in bloom after {line.Count} moves", Text("Status"));
        Assert.EndsWith("A new best for this level.", Text("Status"));
        Assert.Equal($"Best: {line.Count} moves", Text("Best"));
        Assert.Equal(line.Count, StoredSettings.GetInt("garden.best.1"));

        // The same level again, bloomed in as many moves: no new best. "New garden" after a bloom goes on to level 2.
        domain.Invoke(((HotObject)garden).Type.GetMethod("StartLevel", 1)!, garden, 1);
        foreach (var colour in line) Click("Colour" + colour);
        Assert.DoesNotContain("new best", Text("Status"));
        Click("NewGarden");
        Assert.Equal("Level 2", Text("Level"));
        Assert.Equal("Best: not bloomed yet", Text("Best"));
    }

    [Fact]
    public void The_clock_counts_seconds_and_closing_the_bed_is_forwarded()
    {
        // 25 steps of 0.1 s and the constructor's 0.02 s make 2.52 s; the label shows 0:02, so the
        // clock rounds down.
        for (var i = 0; i < 25; i++) GameLoop.Step(0.1f);
        Assert.Equal("Time 0:02", Text("Time"));
        EngineObject.Destroy(SceneObject.Find("Bed"));
        GameLoop.Step(0.02f);
        Assert.Contains(log, l => l.Contains("HotProject: the garden closes at level 1 after 0 moves"));
    }
}
