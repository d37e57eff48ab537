/*
 * Runs the shipped game's settings choice in the interpreter and compares the outcome with a table
 * of good and bad inputs. Each case passes the current and the packaged datas as text, reads the
 * chosen title, levels and season back through their getters, and then looks at the warnings
 * logged on the way. The engine runs on a manual clock in a temporary folder, and its log lines
 * are collected in a list that the test reads after the choice.
 */
using Engine;
using HotFix.Testing;
using Interpreter;

namespace HotProjectTests;

/// <summary>What the game makes of the datas the host hands it, run by the interpreter: unusable datas fall back, with a line in the log.</summary>
public sealed class DatasTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("garden-datas-").FullName;
    readonly List<(LogLevel level, string text)> log = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so the assembly is loaded before Record
    /// is attached, and the list holds only what is logged later.
    /// </summary>
    readonly Domain domain = HotSource.LoadAssembly(ShippedGame.Dll);

    public DatasTests()
    {
        GameLoop.Start(new EngineOptions { Clock = new ManualClock(), PersistentDataPath = dir, PackagedAssetsPath = dir, LogFileName = null, LogToConsole = false });
        Log.LineWritten += Record;
    }

    void Record(LogLevel level, string text) => log.Add((level, text));

    public void Dispose()
    {
        // The log event is static, so a handler left attached would keep this instance alive and
        // go on recording during later tests.
        Log.LineWritten -= Record;
        GameLoop.Shutdown();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Joins the three values into one text, with "-" for a null season, so that a case can state
    /// its whole result as, for example, "Winter|16|winter". Getters are looked up by accessor name
    /// with zero parameters.
    /// </summary>
    string Choose(string current, string packaged)
    {
        var settings = (HotObject)domain.Invoke("HotProject.ILMain", "ChooseSettings", null, current, packaged)!;
        object? Get(string name) => domain.Invoke(settings.Type.GetMethod(name, 0)!, settings);
        return $"{Get("get_Title")}|{Get("get_Levels")}|{Get("get_Season") ?? "-"}";
    }

    const string Packaged = """{"title":"Color Garden","levels":12}""";

    /// <summary>
    /// A bad field falls back alone: with levels "many", the season "winter" is still taken. A
    /// repeated key spoils the whole text, so its levels of 3 is lost and 12 is used. Empty current
    /// datas are normal and give no warning. 0 and 1000000 are refused with the same message as
    /// 2.5, so that message also covers the range.
    /// </summary>
    public static TheoryData<string, string, string, string?> Cases => new()
    {
        // current datas, packaged datas, chosen title|levels|season, the warning that says why (null: none)
        { """{"title":"Winter","levels":16,"season":"winter"}""", Packaged, "Winter|16|winter", null },
        { "", Packaged, "Color Garden|12|-", null },
        { "[1,2,3]", Packaged, "Color Garden|12|-", "the current datas are not a JSON object" },
        { "just text", """{"levels":5}""", "Color Garden|5|-", "the current datas are not JSON" },
        { "42", "[]", "Color Garden|12|-", "the packaged datas are not a JSON object" },
        { """{"levels":"many","season":"winter"}""", Packaged, "Color Garden|12|winter", "levels is not a whole number" },
        { """{"levels":2.5}""", Packaged, "Color Garden|12|-", "levels is not a whole number" },
        { """{"levels":0}""", Packaged, "Color Garden|12|-", "levels is not a whole number" },
        { """{"levels":1000000}""", Packaged, "Color Garden|12|-", "levels is not a whole number" },
        { """{"levels":{"n":3}}""", Packaged, "Color Garden|12|-", "levels is not a whole number" },
        { """{"title":7,"levels":3}""", Packaged, "Color Garden|3|-", "title is not a text" },
        { """{"season":["winter"]}""", Packaged, "Color Garden|12|-", "season is not a text" },
        { """{"a":1,"a":2,"levels":3}""", Packaged, "Color Garden|12|-", "the datas cannot be read" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Unusable_datas_fall_back_to_the_defaults_and_say_so(string current, string packaged, string chosen, string? warning)
    {
        Assert.Equal(chosen, Choose(current, packaged));
        var warnings = log.Where(l => l.level == LogLevel.Warning).Select(l => l.text).ToArray();
        // A case without a warning allows none at all; otherwise one matching line is enough, and
        // other warnings may stand beside it.
        if (warning is null) Assert.Empty(warnings);
        else Assert.Contains(warnings, w => w.StartsWith("HotProject: ", StringComparison.Ordinal) && w.Contains(warning, StringComparison.Ordinal));
    }
}
