using Interpreter;

namespace HotProjectTests;

public class CheckTests
{
    /// <summary>The game runs as natively, so the packing check, on a domain set up as the loader sets it
    /// up, must neither refuse it nor warn about it.</summary>
    [Fact]
    public void The_assembly_check_neither_refuses_nor_warns_about_the_game()
    {
        var (problems, warnings) = AssemblyCheck.Run(new MemoryStream(ShippedGame.Dll), domain =>
        {
            ILRoot.RegisterDelegateConverters(domain);
            ILRoot.SetupInterpreter(domain);
        });
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.True(warnings.Count == 0, string.Join("\n", warnings));
    }
}
