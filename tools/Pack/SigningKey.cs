using System.Security.Cryptography;
using Pravek.Json.HostComm;

namespace Pack;

/// <summary>
/// The build-side private key that signs hot-fix files. It lives outside git (keys/ at the repository
/// root by default); on first use a development key pair is made there.
/// </summary>
public static class SigningKey
{
    public const string DefaultRelativePath = "keys/hotfix-signing.pem";

    /// <summary>Where the key is: the given path, else the environment variable, else the repository default.</summary>
    public static string Resolve(string? explicitPath, string repoRoot)
    {
        if (!string.IsNullOrWhiteSpace(explicitPath)) return Path.GetFullPath(explicitPath);
        var env = Environment.GetEnvironmentVariable(PackOptions.KeyVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        return Path.GetFullPath(Path.Combine(repoRoot, DefaultRelativePath));
    }

    /// <summary>Reads the P-256 key at <paramref name="path"/>, making a new pair there when there is no file yet.</summary>
    public static ECDsa LoadOrCreate(string path, TextWriter console)
    {
        if (!File.Exists(path))
        {
            using var fresh = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            if (TryCreate(path, fresh.ExportPkcs8PrivateKeyPem()))
                console.WriteLine($"Made a development signing key pair at {path} (keep it out of git; the public key goes into host.settings.json).");
            // Otherwise another build made the key at the same moment: use theirs.
        }
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(path));
        }
        catch (ArgumentException e)
        {
            key.Dispose();
            throw new InvalidDataException($"The signing key {path} holds no usable PEM private key: {e.Message}");
        }
        try
        {
            // A public-only PEM imports without error; signing would fail later with a vaguer message.
            key.ExportECPrivateKey();
        }
        catch (CryptographicException)
        {
            key.Dispose();
            throw new InvalidDataException($"The signing key {path} holds no private key.");
        }
        if (key.KeySize != 256)
        {
            key.Dispose();
            throw new InvalidDataException($"The signing key {path} is not a P-256 key.");
        }
        return key;
    }

    // Written beside the target and moved into place without overwriting, so two builds that start on a
    // fresh clone at once end with one key rather than a torn file or two different keys.
    static bool TryCreate(string path, string pem)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var w = new StreamWriter(new FileStream(temp, options))) w.Write(pem);
            File.Move(temp, path, overwrite: false);
            return true;
        }
        catch (IOException) when (File.Exists(path))
        {
            return false;
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    public static string PublicKeyBase64(ECDsa key) => HotfixSignature.PublicKeyBase64(key);
}
