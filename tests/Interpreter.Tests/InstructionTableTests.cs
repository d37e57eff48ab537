using Interpreter;
using Xunit;

/// <summary>The instruction table and the fusion rules must agree with each other: a fused
/// instruction that covers a different length than the loop skips would run the wrong code.</summary>
public class InstructionTableTests
{
    [Fact]
    public void Every_instruction_has_one_row_and_every_fusion_rule_covers_what_its_row_says()
    {
        var all = Instructions.All; // building it fails on a missing or repeated row
        Assert.Equal(Enum.GetValues<Op>().Length, all.Count);
        foreach (var row in all)
            Assert.True(row.Covers >= 1 && row.Stack.Contains("--"), row.ToString());
        var wrong = Fusion.RuleShapes
            .Where(r => Instructions.Of(r.Fused).Covers != r.Length || Instructions.Of(r.Fused).Covers < 2)
            .Select(r => $"{r.Fused}: the rule covers {r.Length}, the row {Instructions.Of(r.Fused).Covers}");
        Assert.Empty(wrong);
    }
}
