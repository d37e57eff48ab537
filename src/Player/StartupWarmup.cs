using System.Net;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;

namespace Player;

/// <summary>
/// On the JIT runtime the boot spends much of its time compiling library code on its first use: the
/// web stack (the first server request), the signature check of the hot-fix file and the interpreter
/// (its dispatch loop alone is tens of milliseconds of compiling, and is always compiled at run time).
/// A background thread takes those code paths ahead while the main thread opens the engine and the
/// splash scene: a request through a handler of its own whose connection step fails at once (nothing is
/// sent anywhere), a signature check of a throw-away key, and <see cref="InterpreterSample"/> run in a
/// throw-away domain, our own code read from this assembly's file (no hot-fix code runs early). Nothing
/// of the boot runs early and its order is unchanged. An ahead-of-time build has nothing to compile and
/// skips it.
/// </summary>
static class StartupWarmup
{
    public static void Start()
    {
        if (!RuntimeFeature.IsDynamicCodeSupported) return;
        // One thread, in the order the boot needs them; more threads would compete with the main thread's
        // own first steps (runtime locks, type loading) and slow the start down.
        new Thread(() => { Web(); Signature(); Interpret(); }) { IsBackground = true, Name = "start-up warm-up" }.Start();
    }

    static void Web()
    {
        try
        {
            using var handler = new SocketsHttpHandler
            {
                AutomaticDecompression = DecompressionMethods.All,
                ConnectCallback = (_, _) => throw new HttpRequestException("warm-up: no connection is made"),
            };
            using var http = new HttpClient(handler);
            try { http.GetAsync("http://127.0.0.1/", HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult().Dispose(); }
            catch (HttpRequestException) { }
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or TaskCanceledException) { }
    }

    static void Interpret()
    {
        try
        {
            var domain = new Interpreter.Domain();
            var own = Path.Combine(AppContext.BaseDirectory, typeof(StartupWarmup).Assembly.GetName().Name + ".dll");
            using (var file = File.OpenRead(own)) domain.LoadAssembly(file);
            if (domain.GetType(typeof(InterpreterSample).FullName!)?.GetMethod(nameof(InterpreterSample.Run), 1) is { } run)
            {
                using var call = domain.BeginInvoke(run);
                call.PushInt(8);
                call.Invoke();
                _ = call.ReadInt();
            }
        }
        catch (Exception e) when (e is Interpreter.InterpreterException or IOException or ArgumentException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException) { }
    }

    static void Signature()
    {
        try
        {
            using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            var data = new byte[64];
            var signature = key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
            using var verifier = ECDsa.Create();
            verifier.ImportSubjectPublicKeyInfo(key.ExportSubjectPublicKeyInfo(), out _);
            verifier.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (CryptographicException) { }
    }
}

/// <summary>What the start-up warm-up interprets: the kinds of work the hot-fix entry does first
/// (objects and virtual calls, fields, loops, host calls and collections, text).</summary>
static class InterpreterSample
{
    abstract class Shape { public abstract int Area(); }
    sealed class Square(int side) : Shape { public override int Area() => side * side; }

    static int calls;

    public static int Run(int n)
    {
        var shapes = new List<Shape>();
        for (int i = 1; i <= n; i++) shapes.Add(new Square(i));
        int total = 0;
        foreach (var s in shapes) total += s.Area();
        calls++;
        var text = $"{total} in {shapes.Count} shapes, call {calls}";
        return text.Length + total;
    }
}
