/*
 * Times how much hot-fix forwarding adds to an engine frame, and what one call into hot-fix code
 * costs. For each variant of a small source text, Measure builds a signed package in a temporary
 * folder, starts the engine, steps it until the loader is running, and hands over to Run for the
 * timed frames. The single call is then timed on an assembly loaded directly into a domain,
 * without the loader. The engine and its settings are reached through static members, so the cases
 * run one after another and Measure shuts the engine down before the next begins. The rows end up
 * on the console and in RESULTS.md.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Engine;
using HotFix.Testing;
using Pravek.Json.HostComm;

// Per-frame forwarding into hot-fix code, side by side in one run on the headless engine:
//   1. an engine frame with the loader forwarding nothing (the hot-fix entry type has no frame methods),
//   2. the same frame with the loader forwarding Update, LateUpdate, FixedUpdate and OnGUI,
//   3. as 2, plus 100 scene objects whose Update and LateUpdate reach hot-fix objects through link components,
// and the one-call invocation of an empty static hot-fix method by itself.
// The loader is started for real: a signed, scrambled assembly in a package folder, BeginLoadHotDll.

const int Warmup = 500, Frames = 20_000, Calls = 2_000_000;

// The other variants are made from this text by exact string replacement. Rewording or
// reformatting a frame method or "Linked = 0" makes a replacement find nothing, and the case would
// then silently measure the wrong program. With Linked at 0 the init loop creates no Mover. Each
// Mover adds one in Update and subtracts it in LateUpdate.
const string WithFrames = """
    using Engine;
    using Pravek.Json.HostILFun;
    namespace HotProject
    {
        public static class ILMain
        {
            public static int Frames;
            public static void ILMainInit(int a, int b, string c, string d)
            {
                for (var i = 0; i < ILMain.Linked; i++) new Mover(new SceneObject("mover" + i));
            }
            public static int Linked = 0;
            public static void Update() { Frames++; }
            public static void LateUpdate() { }
            public static void FixedUpdate() { }
            public static void OnGUI() { }
            public static void OnDestroy() { }
            public static void ILAtlasLoaderCallback(string tag, System.Action<SpriteAtlas> done) { }
            public static void Empty() { }
        }
        public class Mover
        {
            int steps;
            public Mover(SceneObject o) { ILLink.AddComponent(this, o, new[] { LinkType.Update, LinkType.LateUpdate }); }
            void Update() { steps++; }
            void LateUpdate() { steps--; }
        }
    }
    """;
// Removes only the four frame methods of ILMain. The Mover methods of the same name are not
// "public static" and therefore stay, as do ILMainInit and the other entry points.
var WithoutFrames = WithFrames
    .Replace("public static void Update() { Frames++; }", "")
    .Replace("public static void LateUpdate() { }", "")
    .Replace("public static void FixedUpdate() { }", "")
    .Replace("public static void OnGUI() { }", "");

// Holds finished table rows, in the order in which they appear in the report.
var rows = new List<string>();
rows.Add(Measure("engine frame, loader forwarding nothing", WithoutFrames));
rows.Add(Measure("loader forwarding Update, LateUpdate, FixedUpdate, OnGUI", WithFrames));
// "Linked = 0" occurs once in the source, so this changes just the initial value, and ILMainInit
// then creates 100 Movers.
rows.Add(Measure("the same, plus 100 objects with Update and LateUpdate links", WithFrames.Replace("Linked = 0", "Linked = 100")));

// One-call invocation by itself.
var domain = HotSource.LoadAssembly(HotSource.Compile(WithFrames, true, "HotProject").Dll);
// Looked up once here, so that the timed loop pays for the invocation and not for finding the
// method.
var empty = domain.GetType("HotProject.ILMain")!.GetMethod("Empty", 0)!;
// Runs the call path 100,000 times before the counters are read, so first-use costs fall outside
// the measurement. The using inside the loop body ends each invocation before the next one begins.
for (var i = 0; i < 100_000; i++) { using var c = domain.BeginInvoke(empty); c.Invoke(); }
// The counter covers this thread only, so allocations on other threads do not show up. It is read
// before the stopwatch is created, but that one object, spread over 2,000,000 calls, does not
// affect the printed figure.
var bytes0 = GC.GetAllocatedBytesForCurrentThread();
var sw = Stopwatch.StartNew();
// The measured cost includes beginning the invocation, running it and disposing it, plus the loop
// itself.
for (var i = 0; i < Calls; i++) { using var c = domain.BeginInvoke(empty); c.Invoke(); }
sw.Stop();
var callBytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
// Divides the totals by the number of calls: 100 ms over 2,000,000 calls prints as 50.0 ns. The
// row has three cells so that it fits the frame table it is appended to.
var callLine = $"| one-call invocation of an empty static hot-fix method | {sw.Elapsed.TotalNanoseconds / Calls:F1} ns per call | {(double)callBytes / Calls:F2} B per call |";

var report = new StringBuilder()
    .AppendLine("# Hot-fix forwarding benchmark")
    .AppendLine()
    .AppendLine($"{Environment.ProcessorCount} cores, .NET {Environment.Version}, {DateTime.UtcNow:yyyy-MM-dd}. Headless engine, manual clock stepped 1/60 s per frame ({Frames:N0} frames after {Warmup} warm-up frames).")
    .AppendLine()
    .AppendLine("| Case | Time per frame | Allocated per frame |")
    .AppendLine("|---|---:|---:|");
foreach (var r in rows) report.AppendLine(r);
report.AppendLine(callLine);
Console.Write(report);
File.WriteAllText(Path.Combine(FindDir(), "RESULTS.md"), report.ToString());
return 0;

// Builds, starts and tears down a complete environment for one source text and returns its table
// row. Building and loading happen before Run starts timing, so they do not enter the figures.
static string Measure(string name, string source)
{
    // Serves as the engine's persistent data path and also holds the package folder, so deleting
    // it removes everything that the case wrote there.
    var dir = Directory.CreateTempSubdirectory("hotfix-bench-").FullName;
    try
    {
        var package = Path.Combine(dir, "package");
        // The folder name V1, the 1 passed to Sign and build_ver = 1 below stand for the same
        // version and have to be changed together.
        Directory.CreateDirectory(Path.Combine(package, "V1"));
        // A fresh key pair for each case. Its private half signs the assembly, and its public half
        // goes into the settings file of the same package.
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The signature below is made over these scrambled bytes, which are also the ones written
        // to disk. Signing the compiled bytes instead would not match the stored file.
        var scrambled = Functions.dllJia(HotSource.Compile(source, true, "HotProject").Dll.ToArray());
        File.WriteAllBytes(Path.Combine(package, "V1", "HotProject.dll"), scrambled);
        File.WriteAllBytes(Path.Combine(package, "V1", "HotProject.dll.sig"), HotfixSignature.Sign(scrambled, 1, "HotProject.dll", key));
        // Has to exist before DeploymentSettings.Reload is called below, since this is where the
        // key for this case comes from.
        File.WriteAllText(Path.Combine(package, DeploymentSettings.FileName), $"{{\"hotfixPublicKey\": \"{HotfixSignature.PublicKeyBase64(key)}\"}}");

        // The manual clock ties game time to the Step calls, so frames run as fast as they can
        // instead of waiting for real time. Logging is off to keep its cost out of the frame
        // times.
        GameLoop.Start(new EngineOptions { Clock = new ManualClock(), PersistentDataPath = dir, PackagedAssetsPath = package, LogFileName = null, LogToConsole = false });
        // The preceding case used a different key and folder, so the settings are read again after
        // the engine has been given the new package path.
        DeploymentSettings.Reload();
        // These fields are static and outlast a case. The reset comes before build_ver is
        // assigned, so that the assignment stands.
        GameRoot.ResetVersionFields();
        GameRoot.build_ver = 1;
        var root = new SceneObject("loader").AddComponent<ILRoot>();
        // Only begins the load. It completes over the frames stepped below, and IsRunning tells
        // when.
        root.BeginLoadHotDll();
        // File reads complete off the main thread; give them real time between frames.
        for (var i = 0; i < 1000 && !root.IsRunning; i++) { Thread.Sleep(2); GameLoop.Step(1 / 60f); }
        // Without this check a failed load would be timed as an engine frame with no hot-fix code,
        // and the row would look plausible.
        if (!root.IsRunning) throw new InvalidOperationException("the loader did not start the hot-fix code");
        return Run(name);
    }
    finally
    {
        // In the finally block, so the engine stops even when loading or timing throws. It comes
        // before the delete because the engine was using that folder, and it lets the next case
        // start again.
        GameLoop.Shutdown();
        // A folder that cannot be deleted is left behind. Throwing here would discard a finished
        // measurement or hide the exception already on its way.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

static string Run(string name)
{
    // These frames have the same step length as the timed ones but are not counted, so compilation
    // and first-use work is mostly over when timing starts.
    for (var i = 0; i < Warmup; i++) GameLoop.Step(1 / 60f);
    // Clears garbage left from compiling and loading, so that collecting it is less likely to fall
    // into the timed frames.
    GC.Collect();
    // Counts this thread only, which is the one that calls Step. Allocations made by other threads
    // are not in the column.
    var bytes0 = GC.GetAllocatedBytesForCurrentThread();
    var sw = Stopwatch.StartNew();
    for (var i = 0; i < Frames; i++) GameLoop.Step(1 / 60f);
    sw.Stop();
    var bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
    // Averages over all timed frames, so a rare slow frame is spread out rather than shown: 40 ms
    // in total over 20,000 frames prints as 2.00 µs.
    return $"| {name} | {sw.Elapsed.TotalMicroseconds / Frames:F2} µs | {(double)bytes / Frames:F1} B |";
}

// Walks up from the program's output folder to the folder that holds the project file, so the
// results land beside the source whatever the build configuration.
static string FindDir()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Hotfix.Bench.csproj"))) return d.FullName;
    // Reached when no parent holds the project file, for example when the program was copied
    // elsewhere. The report then goes next to the executable.
    return AppContext.BaseDirectory;
}
