namespace InterpreterTests;

/// <summary>Every program of the corpus, compiled in Debug and in Release, must produce the same text
/// (or the same error) interpreted as natively: once with the test host's registered delegate shapes,
/// converters and sequence adapters, once with only the adapters of host classes, where delegates and the
/// common interfaces take the routes the interpreter supplies.</summary>
// The programs touch the test host's static state (HostApi's events count their handlers), as do the
// damaged copies the fuzz test runs: the two never run at the same time.
[Collection(HostStatics.Name)]
public class CorpusTests
{
    public static IEnumerable<object[]> Cases()
    {
        foreach (var name in Corpus.Names)
            foreach (var release in new[] { false, true })
                foreach (var registered in new[] { true, false })
                    yield return new object[] { name, release, registered };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Interpreted_run_matches_native(string program, bool release, bool registered)
    {
        var c = HotCompiler.Compile(Corpus.Source(program), release);
        var expected = Differential.RunNative(c);
        var actual = Differential.RunInterpreted(c, hostSetup: registered ? TestHost.Setup : TestHost.SetupAdapters);
        Assert.True(expected.ToString() == actual.ToString(), $"expected:\n{expected}\nactual:\n{actual}");
    }
}

/// <summary>The test classes that run programs over the test host's static members.</summary>
public static class HostStatics
{
    public const string Name = "test host statics";
}

public static class Corpus
{
    static readonly string dir = Path.Combine(AppContext.BaseDirectory, "Programs");
    public static IEnumerable<string> Names =>
        Directory.GetFiles(dir, "*.cs.txt").Select(f => Path.GetFileName(f)[..^".cs.txt".Length]).OrderBy(n => n);
    public static string Source(string name) => File.ReadAllText(Path.Combine(dir, name + ".cs.txt"));
}
