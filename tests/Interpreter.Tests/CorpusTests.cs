namespace InterpreterTests;

/// <summary>Every program of the corpus, compiled in Debug and in Release, must produce the same text
/// (or the same error) interpreted as natively.</summary>
public class CorpusTests
{
    public static IEnumerable<object[]> Cases()
    {
        foreach (var name in Corpus.Names)
        {
            yield return new object[] { name, false };
            yield return new object[] { name, true };
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Interpreted_run_matches_native(string program, bool release)
    {
        var c = HotCompiler.Compile(Corpus.Source(program), release);
        var expected = Differential.RunNative(c);
        var actual = Differential.RunInterpreted(c);
        Assert.True(expected.ToString() == actual.ToString(), $"expected:\n{expected}\nactual:\n{actual}");
    }
}

public static class Corpus
{
    static readonly string dir = Path.Combine(AppContext.BaseDirectory, "Programs");
    public static IEnumerable<string> Names =>
        Directory.GetFiles(dir, "*.cs.txt").Select(f => Path.GetFileName(f)[..^".cs.txt".Length]).OrderBy(n => n);
    public static string Source(string name) => File.ReadAllText(Path.Combine(dir, name + ".cs.txt"));
}
