using System.Net;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;

namespace Player;

/// <summary>
/// On the JIT runtime the boot's first web request and the signature check of the hot-fix file spend
/// most of their time compiling the web and signature stacks on first use. A background thread takes
/// both code paths ahead, while the main thread opens the engine and the splash scene: a request through
/// a handler of its own whose connection step fails at once (nothing is sent anywhere), and a signature
/// check of a throw-away key. Nothing of the boot runs early and its order is unchanged. An ahead-of-time
/// build has nothing to compile and skips it.
/// </summary>
static class StartupWarmup
{
    public static void Start()
    {
        if (!RuntimeFeature.IsDynamicCodeSupported) return;
        new Thread(Run) { IsBackground = true, Name = "start-up warm-up" }.Start();
    }

    static void Run()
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
