using System.Diagnostics;
using Engine;
using Game;

// A headless frame with 1,000 fan radars among 2,000 obstacle boxes: one obstacle inside each
// radar's fan (so every radar casts its nine lines on its frames) and one behind it (outside the
// broad test). Reports time per frame and bytes allocated per frame after warm-up, for a still
// scene, for one where a tenth of the near obstacles move every frame, and for the still scene
// with the radars' renderers switched off (radar and physics work without the render step).

const int Radars = 1000, Warmup = 200, Measured = 2000;
var dir = Path.Combine(Path.GetTempPath(), "radar-bench-" + Environment.ProcessId);
Directory.CreateDirectory(dir);

var results = new List<string>();
foreach (var (moving, drawn) in new[] { (false, true), (true, true), (false, false) })
{
    GameLoop.Start(new EngineOptions { Clock = new ManualClock(), PersistentDataPath = dir, PackagedAssetsPath = dir, LogFileName = null, LogToConsole = false });
    RandomValues.Seed(1);
    var rng = new Random(2);
    var near = new List<Transform>();
    var basePos = new List<Vector3>();
    for (var i = 0; i < Radars; i++)
    {
        var pos = new Vector3(i % 40 * 12f, 0, i / 40 * 12f);
        var rot = Quaternion.Euler(0, (float)rng.NextDouble() * 360f, 0);
        var sight = new SceneObject("sight");
        sight.Transform.Position = pos;
        sight.Transform.Rotation = rot;
        // Without drawing, each radar hands its mesh to a switched-off renderer: the frame is the radars' and the physics' work alone.
        if (!drawn) sight.AddComponent<MeshRenderer>().Enabled = false;
        sight.AddComponent<RadarView>();

        var inFront = new SceneObject("rock");
        inFront.Transform.Position = pos + rot * new Vector3(((float)rng.NextDouble() - 0.5f) * 2f, 0, 1.5f + (float)rng.NextDouble() * 2.5f);
        inFront.AddComponent<ColliderBox>().Size = new Vector3(0.8f, 1f, 0.8f);
        near.Add(inFront.Transform);
        basePos.Add(inFront.Transform.Position);

        var behind = new SceneObject("rock");
        behind.Transform.Position = pos + rot * new Vector3(0, 0, -3f);
        behind.AddComponent<ColliderSphere>().Radius = 0.6f;
    }

    var times = new double[Measured];
    var sw = new Stopwatch();
    long allocated = 0, casts = 0;
    for (var f = 0; f < Warmup + Measured; f++)
    {
        if (f == Warmup) { allocated = GC.GetAllocatedBytesForCurrentThread(); casts = PhysicsCounters.LineCasts; }
        if (moving)
            for (var k = f % 10; k < near.Count; k += 10)
                near[k].Position = basePos[k] + new Vector3(0, 0, (f / 10 % 2) * 0.3f);
        sw.Restart();
        GameLoop.Step(1 / 60.0);
        sw.Stop();
        if (f >= Warmup) times[f - Warmup] = sw.Elapsed.TotalMilliseconds;
    }
    allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
    casts = PhysicsCounters.LineCasts - casts;
    Array.Sort(times);
    var line = $"| {(moving ? "a tenth of the near obstacles move each frame" : "still scene")}{(drawn ? "" : ", renderers switched off")} | {times.Average():0.000} | {times[Measured / 2]:0.000} | {times[(int)(Measured * 0.99)]:0.000} | {times[^1]:0.000} | {casts / (double)Measured:0} | {allocated / (double)Measured:0.#} |";
    results.Add(line);
    Console.WriteLine(line);
    GameLoop.Shutdown();
}
try { Directory.Delete(dir, true); } catch (IOException) { }

var report = new System.Text.StringBuilder()
    .AppendLine("# Radar benchmark")
    .AppendLine()
    .AppendLine("`dotnet run -c Release --project bench/Radar.Bench` — one headless frame (engine stepped with a manual")
    .AppendLine("clock at 1/60 s, so one physics step per frame) with 1,000 `Game.RadarView` fans among 2,000 obstacle")
    .AppendLine("colliders: one box inside each fan (every radar casts its nine lines on its frames) and one sphere")
    .AppendLine($"behind each radar (outside its broad test). {Warmup} warm-up frames, then {Measured:N0} measured frames.")
    .AppendLine("Allocation is `GC.GetAllocatedBytesForCurrentThread` over the measured frames.")
    .AppendLine()
    .AppendLine($"Machine: {Processor()}, {Environment.ProcessorCount} cores visible (one thread used), .NET {Environment.Version}; run {DateTime.UtcNow:yyyy-MM-dd}.")
    .AppendLine()
    .AppendLine("| Scenario | mean ms | median ms | p99 ms | max ms | line casts / frame | bytes allocated / frame |")
    .AppendLine("|---|---|---|---|---|---|---|");
foreach (var l in results) report.AppendLine(l);
Console.WriteLine();
Console.Write(report);
Console.WriteLine("written " + ResultsFile.Write(Path.Combine(ResultsFile.ProjectFolder(), "RESULTS.md"), report.ToString()));

// The processor's model name where the system tells it.
static string Processor()
{
    try
    {
        var line = File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal));
        if (line is not null) return line[(line.IndexOf(':') + 1)..].Trim();
    }
    catch (IOException) { }
    catch (UnauthorizedAccessException) { }
    return System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture.ToString();
}
