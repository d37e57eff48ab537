using System.Reflection;
using Engine;
using HotFix.Testing;
using Interpreter;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace HotProjectTests;

/// <summary>The game's hot-fix assembly as it ships (the Release build that the Pack tool packs).</summary>
static class ShippedGame
{
    static readonly string dir = Repository.ShippedGameDir;
    static readonly Lazy<Assembly> native = new(() => Assembly.LoadFrom(Path.Combine(dir, "HotProject.dll")));

    public static byte[] Dll => File.ReadAllBytes(Path.Combine(dir, "HotProject.dll"));
    public static byte[] Pdb => File.ReadAllBytes(Path.Combine(dir, "HotProject.pdb"));

    /// <summary>The same assembly run by the runtime, for the expected behaviour.</summary>
    public static Assembly Native => native.Value;
}

/// <summary>The rules of the garden, run by the interpreter, against the same code run natively.</summary>
public class GardenRulesTests
{
    const string Board = "HotProject.Garden.GardenBoard";

    // One game played with a fixed strategy; the trace holds every answer the board gives.
    static string Play(Func<string, object?[], object?> call)
    {
        var trace = new List<string>();
        var moves = 0;
        while (!(bool)call("get_IsOver", [])! && moves < 200)
        {
            var colours = (int)call("get_Colours", [])!;
            var next = ((int)call("get_PatchColour", [])! + 1 + moves % (colours - 1)) % colours;
            trace.Add($"{call("Choose", [next])}:{call("get_PatchSize", [])}");
            moves++;
        }
        trace.Add($"repeat:{call("Choose", [(int)call("get_PatchColour", [])!])} bloomed:{call("get_IsBloomed", [])} moves:{call("get_Moves", [])}/{call("get_MoveLimit", [])}");
        return string.Join(" ", trace);
    }

    [Theory]
    [InlineData(6, 4, 7919)]
    [InlineData(10, 5, 3)]
    [InlineData(14, 6, 99)]
    [InlineData(2, 2, 1)]
    public void A_game_plays_the_same_interpreted_as_native(int size, int colours, int seed)
    {
        var type = ShippedGame.Native.GetType(Board)!;
        var nativeBoard = Activator.CreateInstance(type, size, colours, seed)!;
        var expected = Play((name, args) => type.GetMethod(name)!.Invoke(nativeBoard, args));

        var domain = HotSource.LoadAssembly(ShippedGame.Dll);
        var hotType = domain.GetType(Board)!;
        var hotBoard = domain.CreateInstance(hotType, size, colours, seed);
        var actual = Play((name, args) => domain.Invoke(hotType.GetMethod(name, args.Length)!, hotBoard, args));

        Assert.Equal(expected, actual);
        Assert.EndsWith("/" + type.GetProperty("MoveLimit")!.GetValue(nativeBoard), actual);
    }

    [Fact]
    public void Bad_board_sizes_are_refused_with_the_runtimes_own_error()
    {
        var domain = HotSource.LoadAssembly(ShippedGame.Dll);
        var e = Assert.ThrowsAny<ArgumentOutOfRangeException>(() => domain.CreateInstance(domain.GetType(Board)!, 1, 4, 0));
        Assert.Equal("size", e.ParamName);
    }
}
