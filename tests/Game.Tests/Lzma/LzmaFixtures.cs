using System.Diagnostics;
using System.Text;

namespace GameTests.Lzma;

/// <summary>Small deterministic inputs of the kinds the codec meets: text, noise, repetition.</summary>
public static class Samples
{
    public static byte[] Make(string kind, int length)
    {
        var rng = new Random(length * 31 + kind.Length);
        var data = new byte[length];
        switch (kind)
        {
            case "empty":
                break;
            case "random":
                rng.NextBytes(data);
                break;
            case "repeated":
                for (int i = 0; i < length; i++) data[i] = (byte)"abcabd"[i % 6];
                break;
            case "text":
                var words = new[] { "the ", "hot-fix ", "splash ", "resource ", "server ", "版本 ", "game.json ", "\n" };
                var sb = new StringBuilder();
                while (sb.Length < length) sb.Append(words[rng.Next(words.Length)]);
                Encoding.UTF8.GetBytes(sb.ToString()).AsSpan(0, length).CopyTo(data);
                break;
            case "mixed":
                // Thirds of text, noise and repetition, so matches, literals and long runs all occur.
                Make("text", length / 3).CopyTo(data, 0);
                Make("random", length / 3).CopyTo(data, length / 3);
                Make("repeated", length - 2 * (length / 3)).CopyTo(data, 2 * (length / 3));
                break;
            default:
                throw new ArgumentException(kind);
        }
        return data;
    }
}

/// <summary>A temporary folder removed with everything in it.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("lzma4-").FullName;

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose() => Directory.Delete(Path, recursive: true);
}

/// <summary>Runs the real xz command line.</summary>
public static class Xz
{
    public const string Program = "/usr/bin/xz";

    /// <summary>Runs xz with <paramref name="args"/> on <paramref name="input"/> through its standard streams and returns its output.</summary>
    public static byte[] Run(string args, byte[] input)
    {
        var start = new ProcessStartInfo(Program, args)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        var output = new MemoryStream();
        var copyOut = process.StandardOutput.BaseStream.CopyToAsync(output);
        var readErr = process.StandardError.ReadToEndAsync();
        process.StandardInput.BaseStream.Write(input);
        process.StandardInput.Close();
        copyOut.Wait();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"xz {args} failed ({process.ExitCode}): {readErr.Result}");
        return output.ToArray();
    }
}
