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

    /// <summary>A fused instruction moves the stack by what its sequence moves it (where every row gives its
    /// counts): one that took a value fewer would leave the loop's stack pointer off on a path the
    /// diagnostic build never ran.</summary>
    [Fact]
    public void Every_fusion_rule_moves_the_stack_as_its_sequence_does()
    {
        static int? Moves(OpRow r) => r.Pops >= 0 && r.Pushes >= 0 ? r.Pushes - r.Pops : null;
        var wrong = new List<string>();
        foreach (var (fused, seq) in Fusion.RuleSequences)
        {
            var moves = seq.Select(op => Moves(Instructions.Of(op))).ToList();
            if (Moves(Instructions.Of(fused)) is not { } own || moves.Any(m => m == null)) continue;
            int sum = moves.Sum(m => m!.Value);
            if (own != sum) wrong.Add($"{fused}: its row moves the stack by {own}, its sequence {string.Join(" ", seq)} by {sum}");
        }
        Assert.Empty(wrong);
    }
}
