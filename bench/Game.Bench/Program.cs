// Compares LZMA4 with the xz command line on the same input and the same encoder settings, in one
// run, and writes the table to RESULTS.md beside this file.
//
//   dotnet run -c Release --project bench/Game.Bench [-- --size-mib 50 --runs 3]

using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Game;

// The value becomes a byte count by shifting left 20 bits as an int, so 50 gives 52,428,800. It
// must be at least 1, because the warm-up takes the first MiB of the input, and at most 2047,
// because 2048 shifted the same way overflows.
var sizeMiB = Option("--size-mib", 50);
// At least 1 is needed: the medians want a sample, and the checks after the loop read the files
// that the last run leaves behind.
var runs = Option("--runs", 3);
// With the default 3 runs this gives 9 decompression samples per side against 3 compression
// samples.
const int DecompressPerRun = 3;
const string Xz = "/usr/bin/xz";
// This string reaches only xz. LZMA4.Compress is called with the data alone, so a change here
// makes the two sides differ unless LZMA4 uses the same values. The settings sentence in the
// report below spells these numbers out by hand and has to be changed with them.
const string XzSettings = "--format=lzma --lzma1=lc=3,lp=0,pb=2,dict=4MiB,mf=bt4,nice=32,mode=normal";

// Lives until the top-level code returns, and its disposal then deletes the input and both sides'
// outputs. RESULTS.md survives because it goes to the source folder instead.
using var dir = new TempFolder();
var input = MixedInput.Make(sizeMiB << 20);
var inputPath = dir.File("input.bin");
// xz reads the input from this file, while LZMA4 is given the array itself, so both work on
// identical bytes.
File.WriteAllBytes(inputPath, input);
var xzOutPath = dir.File("xz.lzma");
var oursPath = dir.File("ours.lzma");
var roundPath = dir.File("round.bin");

Console.WriteLine($"input: {input.Length:N0} bytes (text, random and repetitive segments); " +
                  $"{runs} compressions and {runs * DecompressPerRun} decompressions each, interleaved");

// Warm-up: JIT, library load, page cache.
var warm = input.AsSpan(0, 1 << 20).ToArray();
// The result is dropped. The point is to run both directions once before a stopwatch starts, so
// that first-call costs stay out of the first sample.
LZMA4.Decompress(LZMA4.Compress(warm));
File.WriteAllBytes(dir.File("warm.bin"), warm);
RunXz($"{XzSettings} -k -c {dir.File("warm.bin")}", dir.File("warm.lzma"));

// Each side gets one compression sample per run and DecompressPerRun decompression samples per
// run, so the lists compared with each other have equal length.
var oursCompress = new List<double>();
var xzCompress = new List<double>();
var oursDecompress = new List<double>();
var xzDecompress = new List<double>();
// Declared outside the loop because the last run's output is used afterwards for the size row. The
// copy written to oursPath is what xz later has to read.
byte[] ours = [];
// The two sides take turns inside each run, so a slow spell of the machine tends to hit both and
// distorts the ratio less than two separate blocks would.
for (int run = 1; run <= runs; run++)
{
    var sw = Stopwatch.StartNew();
    ours = LZMA4.Compress(input);
    oursCompress.Add(sw.Elapsed.TotalSeconds);

    // RunXz replaces xzOutPath on each run. The decompressions below read that file, so this call
    // has to come before them.
    xzCompress.Add(RunXz($"{XzSettings} -k -c {inputPath}", xzOutPath));

    // Decompression is short, so it is sampled more often to even out noise.
    for (int i = 0; i < DecompressPerRun; i++)
    {
        // The same stopwatch serves both directions. It is restarted here and read right after the
        // call, which keeps the comparison with the input out of the measured time.
        sw.Restart();
        var back = LZMA4.Decompress(ours);
        oursDecompress.Add(sw.Elapsed.TotalSeconds);
        if (!back.AsSpan().SequenceEqual(input)) throw new InvalidOperationException("LZMA4 round trip differs");

        // Writes to the same roundPath each time, and the content is compared only once, after the
        // loop. Comparing here would add a large file read between the timed steps.
        xzDecompress.Add(RunXz($"--format=lzma --decompress -k -c {xzOutPath}", roundPath));
    }
    // Written after this run's timed work, and needed only by the cross-check in which xz
    // decompresses LZMA4's output.
    File.WriteAllBytes(oursPath, ours);
    Console.WriteLine($"run {run}: compress {oursCompress[^1]:F2}s / xz {xzCompress[^1]:F2}s, " +
                      $"decompress {oursDecompress[^1]:F3}s / xz {xzDecompress[^1]:F3}s (last of {DecompressPerRun})");
}

// Each side must read the other's output.
if (!File.ReadAllBytes(roundPath).AsSpan().SequenceEqual(input)) throw new InvalidOperationException("xz round trip differs");
// This overload takes a path, not bytes. It covers the header form that xz produces, with size -1
// and an end marker, which LZMA4's own output does not contain.
if (!LZMA4.Decompress(xzOutPath).AsSpan().SequenceEqual(input)) throw new InvalidOperationException("LZMA4 cannot read xz's output");
// Overwrites roundPath, so the check of xz's own round trip has to stay above this call.
RunXz($"--format=lzma --decompress -k -c {oursPath}", roundPath);
if (!File.ReadAllBytes(roundPath).AsSpan().SequenceEqual(input)) throw new InvalidOperationException("xz cannot read LZMA4's output");

long xzSize = new FileInfo(xzOutPath).Length;
// Built once as text and used twice, on the console and inside the report, so both show the same
// figures. The checks above throw before this point, so a failed round trip leaves no new table.
var table = new StringBuilder()
    .AppendLine("| Measure | LZMA4 | xz --format=lzma | LZMA4 / xz |")
    .AppendLine("|---|---:|---:|---:|")
    .AppendLine(Row("Compress, median s", Median(oursCompress), Median(xzCompress), "F2"))
    .AppendLine(Row("Compress, best s", oursCompress.Min(), xzCompress.Min(), "F2"))
    .AppendLine(Row("Decompress, median s", Median(oursDecompress), Median(xzDecompress), "F3"))
    .AppendLine(Row("Decompress, best s", oursDecompress.Min(), xzDecompress.Min(), "F3"))
    .AppendLine(Row("Compressed bytes", ours.Length, xzSize, "N0"))
    .ToString();
Console.WriteLine();
Console.Write(table);

// The version output can span lines. Turning line feeds into spaces lets it sit inside one
// sentence of the report.
var xzVersion = Capture(Xz, "--version").Replace('\n', ' ').Trim();
var results = new StringBuilder()
    .AppendLine("# LZMA4 against xz")
    .AppendLine()
    .AppendLine($"Input: {input.Length:N0} bytes of mixed data (text-like, random and repetitive segments, generated")
    .AppendLine("deterministically). Settings on both sides: lc 3, lp 0, pb 2, 4 MiB dictionary, bt4, nice 32, normal mode.")
    .AppendLine($"xz runs as `xz {XzSettings} -k -c` (and `--decompress`) from the page cache into a file;")
    .AppendLine("LZMA4 runs in memory (`Compress(byte[])`, `Decompress(byte[])`). xz's times include its process start.")
    .AppendLine("xz writes size -1 and an end marker; LZMA4 writes the exact size and no marker.")
    .AppendLine()
    .AppendLine($"Run {DateTime.UtcNow:yyyy-MM-dd} on {Environment.ProcessorCount} cores, {xzVersion}, .NET {Environment.Version}; " +
                $"{runs} compressions and {runs * DecompressPerRun} decompressions per side, interleaved.")
    .AppendLine()
    .Append(table)
    .AppendLine()
    .AppendLine("Reproduce: `dotnet run -c Release --project bench/Game.Bench`.")
    .ToString();
// Replaces the results of the preceding run rather than adding to them.
File.WriteAllText(Path.Combine(SourceFolder(), "RESULTS.md"), results);
Console.WriteLine($"\nwritten to {Path.Combine(SourceFolder(), "RESULTS.md")}");
return 0;

// Finds the name in args and parses the argument after it: with "--size-mib 8" the name is at
// index 0 and "8" at index 1. A missing name, or a name with nothing after it, gives the fallback.
// Text that is not an integer makes int.Parse throw.
int Option(string name, int fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
}

// Runs xz with its standard output sent to a file by the shell, as a user would, and times it.
double RunXz(string arguments, string outputPath)
{
    // exec replaces the shell with xz, so the exit code and the awaited process are xz's own. Only
    // the output path is quoted. The arguments are split by the shell, so a path placed in them
    // must hold no blanks or shell characters.
    var start = new ProcessStartInfo("/bin/sh", ["-c", $"exec {Xz} {arguments} > '{outputPath}'"]) { RedirectStandardError = true };
    // Started before the process is, so the start of the shell and of xz counts towards the time,
    // as the report says.
    var sw = Stopwatch.StartNew();
    using var process = Process.Start(start)!;
    // Reading to the end before waiting matters: with a full error pipe xz would block and
    // WaitForExit would not return. One blocking read is enough because standard output goes to
    // the file, not to a pipe.
    var error = process.StandardError.ReadToEnd();
    process.WaitForExit();
    var seconds = sw.Elapsed.TotalSeconds;
    // A failed run must not become a sample, as it would usually be short and look fast. The
    // exception carries xz's own error text.
    if (process.ExitCode != 0) throw new InvalidOperationException($"xz {arguments} failed: {error}");
    return seconds;
}

// Reads all of standard output before waiting, so a full pipe cannot stall the program. The exit
// code is not examined, and error output goes to the console.
static string Capture(string program, string arguments)
{
    using var process = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardOutput = true })!;
    var text = process.StandardOutput.ReadToEnd();
    process.WaitForExit();
    return text;
}

// Sorts a copy and leaves the list as it is. Three values give the one at index 1; four give the
// mean of those at indexes 1 and 2. The list must not be empty.
static double Median(List<double> values)
{
    var sorted = values.Order().ToArray();
    return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
}

// The last column is ours divided by xz, so a value below 1 means LZMA4 took less time or fewer
// bytes: 2.0 against 4.0 prints 0.500. The invariant culture keeps separators the same on every
// machine.
static string Row(string name, double ours, double xz, string format) =>
    $"| {name} | {ours.ToString(format, CultureInfo.InvariantCulture)} | {xz.ToString(format, CultureInfo.InvariantCulture)} | {(ours / xz).ToString("F3", CultureInfo.InvariantCulture)} |";

// Must be called without an argument: the compiler then fills in the path of the calling source
// file. The result is the folder as it was at build time, so the program has to run where that
// folder exists.
static string SourceFolder([CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;

/// <summary>Deterministic mixed input: segments of text-like, random and repetitive data.</summary>
static class MixedInput
{
    /// <summary>
    /// The order matters, because Text picks low indexes far more often than high ones. Adding,
    /// removing or moving an entry changes the generated input, and results are then no longer
    /// comparable with earlier ones. The characters are all ASCII, so each becomes one byte.
    /// </summary>
    private static readonly string[] Words =
    [
        "the", "game", "hot-fix", "assembly", "splash", "scene", "resource", "server", "version", "config",
        "load", "frame", "update", "physics", "callback", "interpreter", "adapter", "component", "object",
        "player", "score", "level", "reward", "banner", "analytics", "event", "timer", "radar", "victim",
        "compress", "{", "}", "\"state\":", "\"datas\":", "0", "1", "42", "2024", "true", "false", "null",
    ];

    /// <summary>
    /// Fills the array with consecutive segments until it is full, all drawn from one generator, so
    /// the same length gives the same bytes. A length of 0 gives an empty array.
    /// </summary>
    public static byte[] Make(int length)
    {
        var data = new byte[length];
        // The fixed seed makes the input repeatable; another seed gives other data and other
        // compressed sizes.
        var rng = new SplitMix(20240601);
        int pos = 0;
        while (pos < length)
        {
            // Segments run from 65,536 to 1,048,575 bytes: 64 KiB plus a remainder below 983,040.
            // The last one is cut to what is left. Since that is at least 1 inside the loop, pos
            // always moves forward.
            int segment = Math.Min(length - pos, 64 * 1024 + (int)(rng.Next() % (960 * 1024)));
            var span = data.AsSpan(pos, segment);
            // A separate draw chooses the kind, giving each about a third of the segments.
            switch (rng.Next() % 3)
            {
                // The generator is a struct, so it has to go by ref. Passed by value, each filler
                // would advance its own copy, and the next segment would start from numbers
                // already used.
                case 0: Text(span, ref rng); break;
                case 1: Random(span, ref rng); break;
                default: Repetitive(span, ref rng); break;
            }
            pos += segment;
        }
        return data;
    }

    // Words with a skewed frequency, spaces, punctuation and line breaks, like logs or documents.
    private static void Text(Span<byte> span, ref SplitMix rng)
    {
        int i = 0;
        while (i < span.Length)
        {
            // One draw serves a whole word: different parts of the 64 bits choose the word, the
            // line break and the comma.
            ulong r = rng.Next();
            // Multiplies two numbers from 0 to 40 and divides by the 41 entries, which favours low
            // indexes. 5 and 8 give 40 / 41 = 0, the first word; 40 and 40 give 1600 / 41 = 39,
            // the highest result, so the index stays in range.
            int index = (int)((r % (ulong)Words.Length) * ((r >> 32) % (ulong)Words.Length) / (ulong)Words.Length);
            var word = Words[index];
            // Both limits are needed: a segment can end in the middle of a word, which is then cut
            // off.
            for (int k = 0; k < word.Length && i < span.Length; k++) span[i++] = (byte)word[k];
            // About one separator in 11 is a line break, about one in 7 of the others is a comma,
            // and the rest are spaces. None is written when the word has just filled the span.
            if (i < span.Length) span[i++] = (r >> 20) % 11 == 0 ? (byte)'\n' : (r >> 24) % 7 == 0 ? (byte)',' : (byte)' ';
        }
    }

    private static void Random(Span<byte> span, ref SplitMix rng)
    {
        int i = 0;
        // Takes eight bytes from each draw while eight still fit. For 13 bytes this loop writes 8
        // and the next one the remaining 5.
        for (; i + 8 <= span.Length; i += 8) BitConverter.TryWriteBytes(span[i..], rng.Next());
        // At most seven bytes are left here, and each uses the low byte of its own draw.
        for (; i < span.Length; i++) span[i] = (byte)rng.Next();
    }

    // A short random pattern repeated, with a byte changed now and then.
    private static void Repetitive(Span<byte> span, ref SplitMix rng)
    {
        // The length is from 4 to 256 bytes, small enough for the stack.
        Span<byte> pattern = stackalloc byte[4 + (int)(rng.Next() % 253)];
        for (int k = 0; k < pattern.Length; k++) pattern[k] = (byte)rng.Next();
        // The pattern index comes from i, so a replaced byte does not shift the repetitions after
        // it. On average one byte in 509 is replaced, which breaks up long matches. Each position
        // costs one draw, and a replaced one costs two.
        for (int i = 0; i < span.Length; i++)
            span[i] = rng.Next() % 509 == 0 ? (byte)rng.Next() : pattern[i % pattern.Length];
    }
}

/// <summary>A small fixed pseudo-random generator, so the input is the same on every runtime.</summary>
struct SplitMix(ulong seed)
{
    /// <summary>
    /// The whole state of the generator. Copying the struct copies the sequence position too, and
    /// the copies then yield the same numbers independently.
    /// </summary>
    private ulong _state = seed;

    /// <summary>
    /// Moves the state on by a fixed odd step and scrambles a copy of it. The arithmetic wraps at
    /// 64 bits, which the method relies on. Changing a constant or a shift changes all generated
    /// input.
    /// </summary>
    public ulong Next()
    {
        // Stores the advanced state and takes its value into z in one statement. The mixing below
        // works on z only and does not feed back into the state.
        ulong z = _state += 0x9E3779B97F4A7C15;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EB;
        return z ^ (z >> 31);
    }
}

/// <summary>A temporary folder removed at the end of the run.</summary>
sealed class TempFolder : IDisposable
{
    /// <summary>
    /// The folder is created on disk when the object is constructed, with a unique suffix, so runs
    /// at the same time do not share files.
    /// </summary>
    public string Path { get; } = Directory.CreateTempSubdirectory("lzma4-bench-").FullName;

    /// <summary>
    /// Only builds the path and creates nothing. Path must be written with its namespace here,
    /// because the property above hides the type's name.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// Deletes the folder with all its contents, so nothing that must outlast the run may be placed
    /// in it.
    /// </summary>
    public void Dispose() => Directory.Delete(Path, recursive: true);
}
