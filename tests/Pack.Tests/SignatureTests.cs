/*
 * Pins down the hot-fix signature format: ECDSA on the P-256 curve with SHA-256 over a short
 * header followed by the stored file bytes. One key pair, one scrambled assembly and one signature
 * are made once and shared by the tests, which then change a single input at a time. Verification
 * must answer false for bad input and not throw, while signing with an unsuitable key does throw.
 */
using System.Security.Cryptography;
using Pravek.Json.HostComm;

namespace Pack.Tests;

public class SignatureTests
{
    /// <summary>
    /// Static fields are initialised in textual order, and the signature below needs the data and
    /// the key, so these must stay above it. The data is scrambled first because the stored form is
    /// what gets signed.
    /// </summary>
    static readonly byte[] data = Functions.dllJia(Fixtures.Assembly());
    static readonly ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    static readonly string publicKey = HotfixSignature.PublicKeyBase64(key);
    const int Version = 3;
    const string Name = "HotProject.dll";
    static readonly byte[] signature = HotfixSignature.Sign(data, Version, Name, key);

    [Fact]
    public void A_signature_verifies_with_the_matching_public_key()
    {
        // The signature is the two 32-byte numbers of P-256 side by side, so its length is fixed
        // at 64.
        Assert.Equal(64, signature.Length);
        Assert.True(HotfixSignature.Verify(data, signature, Version, Name, publicKey));
    }

    [Fact]
    public void The_signed_message_names_the_version_and_file_before_the_bytes()
    {
        var message = HotfixSignature.Message(data, Version, Name);
        // The header has a format line and then the version and file name on a second line, each
        // ended by a newline. Changing any of this text makes earlier signatures fail to verify.
        Assert.Equal("GameHost hot-fix 2\nV3/HotProject.dll\n"u8.ToArray(), message[..^data.Length]);
        Assert.Equal(data, message[^data.Length..]);
        // A standard ECDSA verifier over that message accepts the signature: the format is all there is to it.
        Assert.True(key.VerifyData(message, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
    }

    /// <summary>
    /// Version 30 is the subtle row: its digits begin with the signed 3, but the slash after the
    /// number makes V3/ and V30/ differ. The negative version must also give false without an
    /// exception.
    /// </summary>
    public static TheoryData<string, int, string> OtherPublications => new()
    {
        { "an older version", Version - 1, Name },
        { "a newer version", Version + 1, Name },
        { "a version whose digits extend it", 30, Name },
        { "another file name", Version, "HotProject.pdb" },
        { "a file name with a folder", Version, "V3/HotProject.dll" },
        { "a negative version", -1, Name },
    };

    [Theory, MemberData(nameof(OtherPublications))]
    public void A_signature_does_not_hold_for_another_version_or_file(string why, int version, string name)
    {
        Assert.False(HotfixSignature.Verify(data, signature, version, name, publicKey), why);
    }

    /// <summary>
    /// Each row differs from the valid call in one argument. The shared arrays are cloned before a
    /// bit is flipped, because changing them in place would break the other tests. The extra key
    /// objects can be disposed on return, since the rows hold just their exported text.
    /// </summary>
    public static TheoryData<string, byte[], byte[], string> Rejected()
    {
        var tampered = (byte[])data.Clone();
        tampered[tampered.Length / 2] ^= 0x01;
        var badSig = (byte[])signature.Clone();
        badSig[10] ^= 0x80;
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        using var rsa = RSA.Create(2048);
        return new()
        {
            { "one byte of the file changed", tampered, signature, publicKey },
            { "one bit of the signature changed", data, badSig, publicKey },
            { "another key pair's public key", data, signature, HotfixSignature.PublicKeyBase64(other) },
            { "empty signature", data, [], publicKey },
            { "short garbage signature", data, [1, 2, 3], publicKey },
            { "signature in the DER form", data, key.SignData(HotfixSignature.Message(data, Version, Name), HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence), publicKey },
            { "signature of the bytes alone, the earlier format", data, key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation), publicKey },
            { "empty key", data, signature, "" },
            { "key that is not base64", data, signature, "not a key!" },
            { "base64 that is no key", data, signature, Convert.ToBase64String(new byte[91]) },
            { "P-384 key", data, signature, Convert.ToBase64String(p384.ExportSubjectPublicKeyInfo()) },
            { "RSA key", data, signature, Convert.ToBase64String(rsa.ExportSubjectPublicKeyInfo()) },
            { "key with trailing bytes", data, signature, Convert.ToBase64String([.. key.ExportSubjectPublicKeyInfo(), 0]) },
        };
    }

    /// <summary>
    /// An exception would fail the test as surely as true would, so malformed keys and signatures
    /// must be handled inside Verify.
    /// </summary>
    [Theory, MemberData(nameof(Rejected))]
    public void Verify_gives_false_without_throwing(string why, byte[] bytes, byte[] sig, string pub)
    {
        Assert.False(HotfixSignature.Verify(bytes, sig, Version, Name, pub), why);
    }

    [Fact]
    public void Verify_gives_false_for_null_inputs()
    {
        // The exclamation mark merely silences the compiler; a real null reaches the method.
        Assert.False(HotfixSignature.Verify(null!, signature, Version, Name, publicKey));
        Assert.False(HotfixSignature.Verify(data, null!, Version, Name, publicKey));
        Assert.False(HotfixSignature.Verify(data, signature, Version, null!, publicKey));
        Assert.False(HotfixSignature.Verify(data, signature, Version, Name, null!));
    }

    [Fact]
    public void Signing_refuses_a_key_of_another_curve()
    {
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        // The curve is checked when signing, so a P-384 key is stopped before it yields a
        // signature that verification would turn down.
        Assert.Throws<ArgumentException>(() => HotfixSignature.Sign(data, Version, Name, p384));
    }

    /// <summary>
    /// The signature address is the assembly address with .sig appended, for web and file addresses
    /// alike, matching the file names the packer writes.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:9999/res/V3/HotProject.dll", "http://127.0.0.1:9999/res/V3/HotProject.dll.sig")]
    [InlineData("file:///data/app/Packaged/V1/HotProject.dll", "file:///data/app/Packaged/V1/HotProject.dll.sig")]
    public void The_signature_lies_beside_the_assembly(string dll, string sig) => Assert.Equal(sig, HotfixSignature.SignatureUrl(dll));
}
