using Interpreter;
using Xunit;

namespace InterpreterTests;

/// <summary>The loop program of the corpus (compared with its native run) must reach, in Release code
/// (Debug code keeps each loop's test in a local), the fused steps it is written for, so that a rule that
/// stops matching shows here rather than as a slower loop only.</summary>
public class LoopShapeTests
{
    public static TheoryData<string, string> Reached() => new()
    {
        { "Constants", nameof(Op.StVarIC) }, { "Products", nameof(Op.AddMulR8VV) },
        { "Letters", nameof(Op.StrCharVSt) }, { "Letters", nameof(Op.StrCharVVSt) }, { "Letters", nameof(Op.StVarICBr) }, { "Letters", nameof(Op.IncVarBr) },
        { "Bounded", nameof(Op.IncBltIVVC) }, { "Bounded", nameof(Op.BltIVVC) }, { "Objects", nameof(Op.LdElemRefStVarVV) },
        { "Flips", nameof(Op.StepBltIVV) }, { "Steps", nameof(Op.AddMulR8VStF) }, { "Steps", nameof(Op.SubMulR8VStF) },
    };

    [Theory]
    [MemberData(nameof(Reached))]
    public void The_loop_program_runs_its_fused_steps(string method, string op)
    {
        var d = Differential.NewDomain(HotCompiler.Compile(Corpus.Source("LoopShapes"), release: true));
        var m = ((HotType)d.GetType("Program")!).Methods.Single(x => x.Name == method);
        Assert.True(m.GetBody().Code.Any(i => i.Op.ToString() == op), Decoder.Dump(m));
    }
}
