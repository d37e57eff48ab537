using System.Diagnostics;
using System.Globalization;
using System.Text;

// Start-up, side by side in one run: a bare console program (this benchmark started again with --bare),
// the JIT Player and the ahead-of-time Player. Each run is headless, with a fresh data folder, the
// packaged hot-fix version and no reachable resource server; the time is from process start to the
// line that reports "ILMainInit" on standard output (the published ReadyToRun JIT Player of
// artifacts/jit-player too, when present). Then the working set of each Player after 10 s
// of the game. Median of many runs.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
if (args.Length > 0 && args[0] == "--bare") { Console.WriteLine("ILMainInit"); return 0; }

int runs = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 25;
var root = FindRoot();
var jitDll = Environment.GetEnvironmentVariable("GAMEHOST_JIT_PLAYER") is { Length: > 0 } jit ? jit : Path.Combine(root, "src", "Player", "bin", "Release", "net10.0", "Player.dll");
var aotExe = Environment.GetEnvironmentVariable("GAMEHOST_AOT_PLAYER") is { Length: > 0 } given ? given : Path.Combine(root, "artifacts", "aot-player", "Player");
foreach (var (file, how) in new[] { (jitDll, "dotnet build src/Player -c Release"), (aotExe, "dotnet publish src/Player -c Release -r linux-x64 -p:PublishAot=true -o artifacts/aot-player") })
    if (!File.Exists(file)) { Console.Error.WriteLine($"{file} is missing: {how}"); return 1; }

var r2rDll = Path.Combine(root, "artifacts", "jit-player", "Player.dll");
var players = new List<(string Name, string File, string[] Args)>
{
    ("bare console program", "dotnet", [typeof(Program).Assembly.Location, "--bare"]),
    ("JIT Player (Release build output)", "dotnet", [jitDll, "--headless"]),
};
// The published JIT Player, with its own assemblies compiled ReadyToRun, when it is there.
if (File.Exists(r2rDll)) players.Add(("JIT Player (published, ReadyToRun)", "dotnet", [r2rDll, "--headless"]));
players.Add(("ahead-of-time Player", aotExe, ["--headless"]));

var loadBefore = LoadAverage();
var starts = players.ToDictionary(p => p.Name, _ => new List<double>());
for (int i = 0; i < runs; i++)
    foreach (var p in players)   // interleaved, so that load on the machine falls on all alike
        starts[p.Name].Add(TimeToInit(p.File, p.Args));

var memory = new Dictionary<string, (double Ws, double Heap)>();
foreach (var p in players.Skip(1)) memory[p.Name] = WorkingSetAfter(p.File, p.Args, TimeSpan.FromSeconds(10));

var table = new StringBuilder();
table.AppendLine($"Start-up ({runs} runs each, interleaved; headless, packaged version, no server reachable; {Environment.ProcessorCount} cores; load average {loadBefore} before the runs, {LoadAverage()} after):");
table.AppendLine();
table.AppendLine("| Program | median ms to \"ILMainInit\" | min | max | working set after 10 s |");
table.AppendLine("|---|---:|---:|---:|---:|");
foreach (var p in players)
{
    var s = starts[p.Name];
    var ws = memory.TryGetValue(p.Name, out var m) ? $"{m.Ws:F1} MB" : "";
    table.AppendLine($"| {p.Name} | {Median(s):F0} | {s.Min():F0} | {s.Max():F0} | {ws} |");
}
Console.Write(table);
File.WriteAllText(Path.Combine(root, "bench", "Startup.Bench", "RESULTS.md"), "# Start-up benchmark\n\n" + table);
return 0;

static double TimeToInit(string file, string[] args)
{
    var data = Path.Combine(Path.GetTempPath(), "startup-" + Guid.NewGuid().ToString("N"));
    var psi = Start(file, args, data);
    var sw = Stopwatch.StartNew();
    using var p = Process.Start(psi)!;
    double ms = double.NaN;
    string? line;
    while ((line = p.StandardOutput.ReadLine()) != null)
        if (line.Contains("ILMainInit", StringComparison.Ordinal)) { ms = sw.Elapsed.TotalMilliseconds; break; }
    try { p.Kill(true); } catch (InvalidOperationException) { }
    p.WaitForExit();
    try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    if (double.IsNaN(ms)) throw new InvalidOperationException($"{file} never reported ILMainInit");
    return ms;
}

static (double, double) WorkingSetAfter(string file, string[] args, TimeSpan after)
{
    var data = Path.Combine(Path.GetTempPath(), "startup-" + Guid.NewGuid().ToString("N"));
    var psi = Start(file, args, data);
    using var p = Process.Start(psi)!;
    p.OutputDataReceived += (_, _) => { };
    p.BeginOutputReadLine();
    Thread.Sleep(after);
    p.Refresh();
    double ws = p.WorkingSet64 / (1024.0 * 1024.0);
    try { p.Kill(true); } catch (InvalidOperationException) { }
    p.WaitForExit();
    try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    return (ws, 0);
}

static ProcessStartInfo Start(string file, string[] args, string data)
{
    var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var a in args) psi.ArgumentList.Add(a);
    psi.ArgumentList.Add("--data");
    psi.ArgumentList.Add(data);
    psi.Environment["GAMEHOST_RES_URL"] = "http://127.0.0.1:9/none";
    psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
    return psi;
}

// The machine's one-minute load average, where the system reports it.
static string LoadAverage()
{
    try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
    catch (IOException) { return "?"; }
    catch (UnauthorizedAccessException) { return "?"; }
}

static double Median(List<double> xs)
{
    var s = xs.OrderBy(x => x).ToArray();
    return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
}

static string FindRoot()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "GameHost.sln"))) return d.FullName;
    throw new DirectoryNotFoundException("GameHost.sln not found");
}
