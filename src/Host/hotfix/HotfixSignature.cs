using System.Security.Cryptography;

namespace Pravek.Json.HostComm;

/// <summary>
/// Detached signatures of hot-fix assembly files: ECDSA over the P-256 curve with SHA-256, computed over
/// the scrambled bytes exactly as they are stored and served, in the fixed 64-byte (r‖s) form. The host
/// checks every assembly with the deployed public key before loading it; the Pack tool signs with the
/// matching private key, which stays on the build side.
/// </summary>
public static class HotfixSignature
{
    /// <summary>Suffix of the signature file that lies beside each hot-fix assembly file.</summary>
    public const string Suffix = ".sig";

    /// <summary>The address (or path) of the signature that belongs to a hot-fix assembly's address.</summary>
    public static string SignatureUrl(string dllUrl) => dllUrl + Suffix;

    /// <summary>
    /// True only when <paramref name="signature"/> is a valid signature of <paramref name="scrambledBytes"/>
    /// under the P-256 public key given as base64 SubjectPublicKeyInfo. Any malformed input gives false.
    /// </summary>
    public static bool Verify(byte[] scrambledBytes, byte[] signature, string publicKeyBase64)
    {
        if (scrambledBytes is null || signature is null || signature.Length == 0 || string.IsNullOrWhiteSpace(publicKeyBase64))
            return false;
        try
        {
            using var key = ImportPublicKey(publicKeyBase64);
            return key is not null && key.VerifyData(scrambledBytes, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (Exception e) when (e is CryptographicException or FormatException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>Signs scrambled hot-fix bytes with a P-256 private key (the Pack tool's side).</summary>
    public static byte[] Sign(byte[] scrambledBytes, ECDsa privateKey)
    {
        ArgumentNullException.ThrowIfNull(scrambledBytes);
        ArgumentNullException.ThrowIfNull(privateKey);
        if (!IsP256(privateKey)) throw new ArgumentException("The hot-fix signing key must be a P-256 key.", nameof(privateKey));
        return privateKey.SignData(scrambledBytes, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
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
