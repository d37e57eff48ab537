using System.Text;
using Engine;

namespace HostTests;

/// <summary>
/// Mutated game documents, as the server's answer, as the saved copy and as the packaged document, through
/// the whole boot against the real resource server. Every case must end in a hand-off or a clean error line:
/// no error escapes the boot, no boot hangs, nothing of the saved state changes (that is the loader's to do).
/// Fixed seeds; GAMEHOST_FUZZ_CASES sets the number of cases (README: the longer run).
/// </summary>
public class DocumentFuzzTests : IDisposable
{
    readonly BootHarness h = new();
    public void Dispose() => h.Dispose();

    static int Cases => int.TryParse(Environment.GetEnvironmentVariable("GAMEHOST_FUZZ_CASES"), out var n) && n > 0 ? n : 300;

    static readonly string[] Versions = ["7", "-1", "0", "2.0", "7e0", "\"7\"", "null", "[]", "{}", "true", "99999999999", "-2147483648", "2147483647", "07", "7 ", "1E400"];
    static readonly string[] States = ["\"suc\"", "\"SUC\"", "\"suc \"", "1", "null", "[\"suc\"]", "{\"suc\":1}", "\"\\u0073uc\"", "\"fail\""];
    static readonly string[] Datas =
    [
        "{}", "[]", "\"text\"", "12", "null", "true", "{\"levels\":\"many\"}", "{\"a\":1,\"a\":2}",
        "\"\\ud800\"", "\"\\udc00x\"", "\"\\u0000\"", "\"emoji 🌸 and 中文\"", new string('[', 70) + new string(']', 70),
        new string('[', 30) + "1" + new string(']', 30), "{\"deep\":" + new string('{', 20) + new string('}', 20) + "}",
        "\"" + new string('x', 100_000) + "\"", "1e999", "-0", "{\"k\":\"\\\"suc\\\"\"}",
    ];
    const string Alphabet = "{}[]\":,\\suc0123456789-+.eEtrufalsn \n\t\u00e9\u4e2d\ud83c\udf38";

    static string Member(string name, string value) => $"\"{name}\":{value}";

    static string Pick(Random r, string[] from) => from[r.Next(from.Length)];

    // A document built from good and bad parts, then damaged at the byte level now and then.
    static string MakeDocument(Random r)
    {
        var members = new List<string>();
        if (r.Next(8) != 0) members.Add(Member("state", r.Next(3) == 0 ? Pick(r, States) : "\"suc\""));
        if (r.Next(8) != 0) members.Add(Member("HotProject", r.Next(3) == 0 ? Pick(r, Versions) : r.Next(-2, 12).ToString()));
        if (r.Next(8) != 0) members.Add(Member("datas", r.Next(2) == 0 ? Pick(r, Datas) : "{\"levels\":" + r.Next(30) + "}"));
        if (r.Next(6) == 0) members.Add(members.Count > 0 ? members[r.Next(members.Count)] : Member("state", "\"suc\""));
        if (r.Next(6) == 0) members.Add(Member("extra", Pick(r, Datas)));
        members = members.OrderBy(_ => r.Next()).ToList();
        var text = "{" + string.Join(",", members) + "}";
        if (r.Next(10) == 0) text = "\uFEFF" + text;
        var damage = r.Next(4) == 0 ? r.Next(1, 4) : 0;
        var sb = new StringBuilder(text);
        for (var i = 0; i < damage && sb.Length > 0; i++)
        {
            var at = r.Next(sb.Length);
            switch (r.Next(4))
            {
                case 0: sb.Remove(at, Math.Min(sb.Length - at, r.Next(1, 8))); break;
                case 1: sb.Insert(at, Alphabet[r.Next(Alphabet.Length)]); break;
                case 2: sb[at] = Alphabet[r.Next(Alphabet.Length)]; break;
                default: sb.Length = at; break;
            }
        }
        return sb.ToString();
    }

    static byte[] Bytes(Random r, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        // Now and then bytes that are not UTF-8 at all.
        if (bytes.Length > 0 && r.Next(12) == 0) bytes[r.Next(bytes.Length)] = (byte)r.Next(0x80, 0x100);
        return bytes;
    }

    [Fact]
    public void Mutated_documents_end_every_boot_in_a_hand_off_or_a_clean_error()
    {
        var r = new Random(20261224);
        h.Start();
        for (var i = 0; i < Cases; i++)
        {
            var seed = r.Next();
            var c = new Random(seed);
            var packagedValid = c.Next(5) != 0;
            File.WriteAllBytes(Path.Combine(h.Packaged, "game.json"), packagedValid ? Encoding.UTF8.GetBytes(BootHarness.Doc(3)) : Bytes(c, MakeDocument(c)));
            File.WriteAllBytes(Path.Combine(h.ServerRoot, "game.json"), Bytes(c, MakeDocument(c)));
            Directory.CreateDirectory(Path.GetDirectoryName(h.SavedCopy)!);
            if (c.Next(3) == 0) File.Delete(h.SavedCopy);
            else File.WriteAllBytes(h.SavedCopy, Bytes(c, MakeDocument(c)));
            var saved = File.Exists(h.SavedCopy) ? File.ReadAllBytes(h.SavedCopy) : null;
            var stored = c.Next(-1, 10);

            GameRoot.ResetVersionFields();
            h.StartEngine();
            StoredSettings.SetInt(GameRoot.SavedVersionKey, stored);
            StoredSettings.Save();
            var handOffs = h.HandOffs;

            var root = h.Boot(timeoutSeconds: 15);
            GameLoop.Step(0.02);

            var what = $"case {i} (seed {seed})";
            Assert.True(root.IsBootOver, what);
            Assert.True(h.Escaped().Length == 0, what + ": " + string.Join("\n", h.Escaped()));
            var handedOff = h.HandOffs - handOffs;
            Assert.InRange(handedOff, 0, 1);
            if (handedOff == 0)
                Assert.Contains(h.LinesAt(LogLevel.Error), l => l.StartsWith("本地", StringComparison.Ordinal) || l.StartsWith("Http获取远程参数请求失败,这里", StringComparison.Ordinal));
            // A sound packaged document always boots a fresh process: the packaged version is there to run.
            if (packagedValid) Assert.True(handedOff == 1, what);
            // The boot alone changes no saved state.
            Assert.Equal(saved, File.Exists(h.SavedCopy) ? File.ReadAllBytes(h.SavedCopy) : null);
            Assert.Equal(stored, StoredSettings.GetInt(GameRoot.SavedVersionKey));
            GameLoop.Shutdown();
        }
    }
}
