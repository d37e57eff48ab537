using System.Security.Cryptography;

namespace Pravek.Json.HostComm;

/// <summary>
/// Detached signatures of hot-fix assembly files: ECDSA over the P-256 curve with SHA-256, in the fixed
/// 64-byte (r‖s) form. The signed message names what the file is published as, then holds the scrambled
/// bytes exactly as they are stored and served:
/// <c>"GameHost hot-fix 2\n" + "V" + version + "/" + file name + "\n" + bytes</c> (UTF-8, version in
/// decimal). So a file signed for one version (or one file name) does not pass as another: an older
/// signed build served in place of a newer one is refused. The host checks every assembly with the
/// deployed public key before loading it; the Pack tool signs with the matching private key, which stays
/// on the build side. Both use this one definition.
/// </summary>
public static class HotfixSignature
{
    /// <summary>Suffix of the signature file that lies beside each hot-fix assembly file.</summary>
    public const string Suffix = ".sig";

    /// <summary>The address (or path) of the signature that belongs to a hot-fix assembly's address.</summary>
    public static string SignatureUrl(string dllUrl) => dllUrl + Suffix;

    /// <summary>The text that opens every signed message, naming this signature format.</summary>
    public const string FormatTag = "GameHost hot-fix 2\n";

    /// <summary>
    /// True only when <paramref name="signature"/> is a valid signature of <paramref name="scrambledBytes"/>
    /// published as version <paramref name="version"/> under <paramref name="fileName"/>, under the P-256
    /// public key given as base64 SubjectPublicKeyInfo. Any malformed input gives false.
    /// </summary>
    public static bool Verify(byte[] scrambledBytes, byte[] signature, int version, string fileName, string publicKeyBase64)
    {
        if (scrambledBytes is null || signature is null || signature.Length == 0 || fileName is null || string.IsNullOrWhiteSpace(publicKeyBase64))
            return false;
        try
        {
            using var key = ImportPublicKey(publicKeyBase64);
            return key is not null && key.VerifyHash(Digest(scrambledBytes, version, fileName), signature, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (Exception e) when (e is CryptographicException or FormatException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>Signs scrambled hot-fix bytes published as a version and file name, with a P-256 private key (the Pack tool's side).</summary>
    public static byte[] Sign(byte[] scrambledBytes, int version, string fileName, ECDsa privateKey)
    {
        ArgumentNullException.ThrowIfNull(scrambledBytes);
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(privateKey);
        if (!IsP256(privateKey)) throw new ArgumentException("The hot-fix signing key must be a P-256 key.", nameof(privateKey));
        return privateKey.SignHash(Digest(scrambledBytes, version, fileName), DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    /// <summary>The signed message: the format tag, "V&lt;version&gt;/&lt;file name&gt;" and a line end, then the bytes.</summary>
    public static byte[] Message(byte[] scrambledBytes, int version, string fileName)
    {
        var head = Head(version, fileName);
        var message = new byte[head.Length + scrambledBytes.Length];
        head.CopyTo(message, 0);
        scrambledBytes.CopyTo(message, head.Length);
        return message;
    }

    static byte[] Head(int version, string fileName)
    {
        if (version < 0) throw new ArgumentOutOfRangeException(nameof(version), "A hot-fix version is not negative.");
        if (fileName.Length == 0 || fileName.IndexOfAny(['/', '\\', '\n']) >= 0) throw new ArgumentException("A file name without folders or line ends is needed.", nameof(fileName));
        return System.Text.Encoding.UTF8.GetBytes(FormatTag + "V" + version.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + fileName + "\n");
    }

    // SHA-256 of the message, without copying an assembly of many megabytes into it.
    static byte[] Digest(byte[] scrambledBytes, int version, string fileName)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Head(version, fileName));
        hash.AppendData(scrambledBytes);
        return hash.GetHashAndReset();
    }

    /// <summary>The public half of a key as base64 SubjectPublicKeyInfo, the form of the deployment setting.</summary>
    public static string PublicKeyBase64(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    // Only P-256 keys are accepted: another curve is a deployment mistake, not a key to trust.
    static ECDsa? ImportPublicKey(string publicKeyBase64)
    {
        var der = Convert.FromBase64String(publicKeyBase64.Trim());
        var key = ECDsa.Create();
        key.ImportSubjectPublicKeyInfo(der, out var read);
        if (read != der.Length || !IsP256(key)) { key.Dispose(); return null; }
        return key;
    }

    internal static bool IsP256(ECDsa key)
    {
        if (key.KeySize != 256) return false;
        var oid = key.ExportParameters(false).Curve.Oid;
        return oid.Value == P256Oid || oid.FriendlyName is "nistP256" or "ECDSA_P256";
    }

    const string P256Oid = "1.2.840.10045.3.1.7";
}
