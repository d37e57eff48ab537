using System.IO.Compression;
using System.Reflection;
using System.Text;
using Engine;
using HotFix.Testing;
using Interpreter;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace SurfaceTests;

/// <summary>The hot-fix source that exercises the surface, compiled once; also loadable as a normal assembly.</summary>
static class SurfaceCode
{
    public const string GroupsType = "HotSurface.Groups";

    public static readonly string Source = ReadSource();

    static Assembly? native;

    public static HotAssembly Compiled => HotSource.Compile(Source);

    /// <summary>The same compiled bytes, run by the runtime: what each call gives natively.</summary>
    public static Assembly Native => native ??= Assembly.Load(Compiled.Dll, Compiled.Pdb);

    static string ReadSource()
    {
        using var s = typeof(SurfaceCode).Assembly.GetManifestResourceStream("Surface.cs") ?? throw new InvalidOperationException("hot-fix source not embedded");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }
}

/// <summary>
/// One run of a group method: the engine started headless on a manual clock in a folder of its own that
/// holds the input files; a splash with its network-error dialog and a hot-fix loader with a domain of the
/// same assembly are in place, as after the boot. A group that returns a task is finished by stepping frames.
/// </summary>
sealed class SurfaceRun : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "surface-tests-" + Guid.NewGuid().ToString("N"));
    public readonly List<string> Lines = new();
    public readonly Domain Domain;

    public SurfaceRun()
    {
        Directory.CreateDirectory(Path.Combine(Root, "persistent"));
        Directory.CreateDirectory(Path.Combine(Root, "packaged"));
        WriteInputs(Root);
        GameLoop.Start(new EngineOptions
        {
            Clock = new ManualClock(),
            PersistentDataPath = Path.Combine(Root, "persistent"),
            PackagedAssetsPath = Path.Combine(Root, "packaged"),
            LogFileName = null,
            LogToConsole = false,
        });
        Log.LineWritten += OnLine;

        // The splash stays disabled: its start would begin the boot sequence.
        var splash = new SceneObject("Splash").AddComponent<SplashADSample>();
        splash.Enabled = false;
        var dialog = new SceneObject("NetworkError");
        dialog.Transform.SetParent(splash.Transform);
        splash.uiWorkerror = dialog.AddComponent<UIWorkError>();
        splash.uiWorkerror.txt = dialog.AddComponent<TextLabel>();
        dialog.SetActive(false);
        SplashADSample.inst = splash;

        Domain = HotSource.Load(SurfaceCode.Source);
        var loader = new SceneObject("Loader").AddComponent<ILRoot>();
        loader.appdomain = Domain;
        ILRoot.inst = loader;
    }

    void OnLine(LogLevel level, string text) => Lines.Add($"{level}: {text.Replace(Root, "<run>")}");

    /// <summary>Runs a group method interpreted in the loader's domain, or natively, and gives its summary.</summary>
    public string Call(string group, bool interpreted)
    {
        object? result = interpreted
            ? Domain.Invoke(SurfaceCode.GroupsType, group, null, Root)
            : Invoke(SurfaceCode.Native.GetType(SurfaceCode.GroupsType)!.GetMethod(group)!, Root);
        if (result is Task<string> pending)
        {
            var limit = DateTime.UtcNow.AddSeconds(20);
            while (!pending.IsCompleted && DateTime.UtcNow < limit)
            {
                GameLoop.Step(0.02);
                Thread.Sleep(1);
            }
            Assert.True(pending.IsCompleted, $"{group} did not finish");
            return pending.GetAwaiter().GetResult();
        }
        return Assert.IsType<string>(result);
    }

    static object? Invoke(MethodInfo method, string folder)
    {
        try { return method.Invoke(null, [folder]); }
        catch (TargetInvocationException e) when (e.InnerException is not null) { throw e.InnerException; }
    }

    public void Dispose()
    {
        Log.LineWritten -= OnLine;
        GameLoop.Shutdown();
        SplashADSample.inst = null!;
        ILRoot.inst = null;
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>The files the groups read: a text, a picture and a content package.</summary>
    static void WriteInputs(string folder)
    {
        File.WriteAllText(Path.Combine(folder, "hello.txt"), "hello from the server");
        // 3 x 2 pixels: red, green, blue / white, transparent grey, black.
        byte[] rgba = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255, 128, 128, 128, 0, 0, 0, 0, 255];
        File.WriteAllBytes(Path.Combine(folder, "picture.png"), TestPng.Rgba(3, 2, rgba, filters: [1, 4]));
        File.WriteAllBytes(Path.Combine(folder, "content.zip"), TestPackage.Zip(
            ("texts/greeting.txt", "welcome back"),
            ("data/level.bin", "\u0001\u0002"),
            ("scenes/Arena.json", """{ "objects": [ { "name": "Crate" } ] }""")));
    }
}

/// <summary>Zip archives in the content package layout.</summary>
static class TestPackage
{
    public static byte[] Zip(params (string path, string text)[] entries)
    {
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (path, text) in entries)
            {
                using var w = new StreamWriter(zip.CreateEntry(path).Open(), new UTF8Encoding(false));
                w.Write(text);
            }
        return ms.ToArray();
    }
}

/// <summary>Writes PNG files of 8-bit pixels with a chosen row filter per row (cycled), palette images included.</summary>
static class TestPng
{
    public static byte[] Rgba(int width, int height, byte[] rgba, byte[] filters) => Write(width, height, 6, 4, rgba, filters, null, null);

    public static byte[] Palette(int width, int height, byte[] indices, byte[] palette, byte[]? alphas) =>
        Write(width, height, 3, 1, indices, [0], palette, alphas);

    static byte[] Write(int width, int height, byte colour, int channels, byte[] samples, byte[] filters, byte[]? palette, byte[]? alphas)
    {
        var stride = width * channels;
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            var f = filters[y % filters.Length];
            raw.WriteByte(f);
            for (var i = 0; i < stride; i++)
            {
                int x = samples[y * stride + i];
                int a = i >= channels ? samples[y * stride + i - channels] : 0;
                int b = y > 0 ? samples[(y - 1) * stride + i] : 0;
                int c = y > 0 && i >= channels ? samples[(y - 1) * stride + i - channels] : 0;
                var predicted = f switch { 1 => a, 2 => b, 3 => (a + b) / 2, 4 => Paeth(a, b, c), _ => 0 };
                raw.WriteByte((byte)(x - predicted));
            }
        }
        var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(z);

        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; header[9] = colour;
        Chunk(png, "IHDR", header);
        if (palette is not null) Chunk(png, "PLTE", palette);
        if (alphas is not null) Chunk(png, "tRNS", alphas);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static void Chunk(Stream s, string type, byte[] body)
    {
        var len = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        s.Write(len);
        var typed = Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
        s.Write(typed);
        var crc = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(typed));
        s.Write(crc);
    }

    static uint Crc(byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c ^= b;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFFu;
    }
}
