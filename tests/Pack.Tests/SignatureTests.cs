using System.Security.Cryptography;
using Pravek.Json.HostComm;

namespace Pack.Tests;

public class SignatureTests
{
    static readonly byte[] data = Functions.dllJia(Fixtures.Assembly());
    static readonly ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    static readonly string publicKey = HotfixSignature.PublicKeyBase64(key);
    static readonly byte[] signature = HotfixSignature.Sign(data, key);

    [Fact]
    public void A_signature_verifies_with_the_matching_public_key()
    {
        Assert.Equal(64, signature.Length);
        Assert.True(HotfixSignature.Verify(data, signature, publicKey));
    }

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
            { "signature in the DER form", data, key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence), publicKey },
            { "empty key", data, signature, "" },
            { "key that is not base64", data, signature, "not a key!" },
            { "base64 that is no key", data, signature, Convert.ToBase64String(new byte[91]) },
            { "P-384 key", data, signature, Convert.ToBase64String(p384.ExportSubjectPublicKeyInfo()) },
            { "RSA key", data, signature, Convert.ToBase64String(rsa.ExportSubjectPublicKeyInfo()) },
            { "key with trailing bytes", data, signature, Convert.ToBase64String([.. key.ExportSubjectPublicKeyInfo(), 0]) },
        };
    }

    [Theory, MemberData(nameof(Rejected))]
    public void Verify_gives_false_without_throwing(string why, byte[] bytes, byte[] sig, string pub)
    {
        Assert.False(HotfixSignature.Verify(bytes, sig, pub), why);
    }

    [Fact]
    public void Verify_gives_false_for_null_inputs()
    {
        Assert.False(HotfixSignature.Verify(null!, signature, publicKey));
        Assert.False(HotfixSignature.Verify(data, null!, publicKey));
        Assert.False(HotfixSignature.Verify(data, signature, null!));
    }

    [Fact]
    public void Signing_refuses_a_key_of_another_curve()
    {
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        Assert.Throws<ArgumentException>(() => HotfixSignature.Sign(data, p384));
    }

    [Theory]
    [InlineData("http://127.0.0.1:9999/res/V3/HotProject.dll", "http://127.0.0.1:9999/res/V3/HotProject.dll.sig")]
    [InlineData("file:///data/app/Packaged/V1/HotProject.dll", "file:///data/app/Packaged/V1/HotProject.dll.sig")]
    public void The_signature_lies_beside_the_assembly(string dll, string sig) => Assert.Equal(sig, HotfixSignature.SignatureUrl(dll));
}
