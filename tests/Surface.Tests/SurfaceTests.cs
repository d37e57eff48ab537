using Interpreter;

namespace SurfaceTests;

public class BindingTableTests
{
    [Fact]
    public void Table_binds_134_distinct_host_types_each_by_members_it_names()
    {
        var domain = new Domain();
        ILBindings.Initialize(domain);   // throws on a member name the type does not have

        var types = HostBindings.BoundTypes(domain);
        Assert.Equal(134, types.Count);
        Assert.All(types, t => Assert.NotEmpty(HostBindings.BoundMembers(domain, t)));

        // Host 8, engine 50, gesture package 3, JSON reader 3, base library the other 70.
        var byOrigin = types.GroupBy(t => t.Assembly.GetName().Name switch
        {
            "Host" => "host",
            "Engine" => "engine",
            "Packages" => "gestures",
            "System.Text.Json" => "json",
            _ => "base",
        }).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(new Dictionary<string, int> { ["host"] = 8, ["engine"] = 50, ["gestures"] = 3, ["json"] = 3, ["base"] = 70 }, byOrigin);
    }

    [Fact]
    public void Start_up_keeps_the_table_as_binding_action_without_running_it()
    {
        HostStartup.Install();
        Assert.Equal((Action<Domain>)ILBindings.Initialize, HostBindings.BindingAction);

        var loaded = HotFix.Testing.HotSource.Load(SurfaceCode.Source);
        Assert.Empty(HostBindings.BoundTypes(loaded));
    }
}

/// <summary>
/// Every group of the exposed surface is reachable from interpreted hot-fix code: each group method gives
/// the same summary (and the same log) interpreted as when the same assembly runs natively, and the
/// summary holds what the group is known to give.
/// </summary>
public class ReachabilityTests
{
    public static TheoryData<string, string> Groups => new()
    {
        { "Host", "shown:True:offline;hidden:True;finish:1;res:True;default:None,0;links:2:ILLink:True;dict:1:True;pool:True;awaited:True:hello from the server" },
        { "Logging", "fps:30" },
        { "Web", "ok:Success,True,none,21,hello from the server;missing:ConnectionError,True,True" },
        { "Content", "assets:texts/greeting.txt,data/level.bin;scenes:scenes/Arena.json;asset:welcome back;arena:True,True,True,Crate;unloaded:False,True" },
        { "SceneObjects", "destroyedNow:False;destroyLater:True" },
        { "Maths", "box:(1,1,1)" },
        { "Physics", "overlap:1,True;ray:True,True,4" },
        { "Images", "decoded:True,3x2,RGBA(1.000, 0.000, 0.000, 1.000),RGBA(0.000, 0.000, 0.000, 1.000);rejected:False,3" },
        { "AnimationAudio", "mixer:True,-10,1;sound:True,1.5,False,Music" },
        { "Gui", "Label:hello,30,RGBA(1.000, 0.000, 0.000, 1.000),True" },
        { "Widgets", "clicks:2;label:score 10;image:4;raw:8x2;typed:[hello][world]" },
        { "ValuesText", "utf8:6,héllo" },
        { "Errors", "argument:bad argument;unsupported:NotSupportedException,not here;format:True" },
        { "Reflection", "invoke:hi!;names:Append,ToString;unequal:True;type:Vector3" },
        { "Regexes", "first:a,1,True,False;next:b=22;all:3,abc;replace:9=x" },
        { "Xml", "count:2;item:a,1;item:b,2" },
        { "Files", "written:line one!,42" },
        { "Threads", "signalled:True;taken:True;again:True" },
        { "Tasks", "flag:True;text:text,text;request:True;all:2,True,False;void:True" },
        { "Collections", "atlas:1,ui" },
        { "Json", "name:hero;level:7,True,True7;tags:True,False" },
        { "Gestures", "states:Began@160,Executing@190,Executing@220,Ended@220;now:Possible" },
    };

    [Theory]
    [MemberData(nameof(Groups))]
    public void Group_is_reachable_from_interpreted_code(string group, string expected)
    {
        string native, hot;
        List<string> nativeLog, hotLog;
        using (var run = new SurfaceRun()) { native = run.Call(group, interpreted: false); nativeLog = run.Lines; }
        using (var run = new SurfaceRun()) { hot = run.Call(group, interpreted: true); hotLog = run.Lines; }

        Assert.Contains(expected, native);
        Assert.Equal(native, hot);
        Assert.Equal(nativeLog, hotLog);
    }

    // The host registers nothing for ThreadStart: the interpreter makes it from the lambda itself.
    [Fact]
    public void Thread_started_with_a_hot_fix_lambda_runs_it()
    {
        using var run = new SurfaceRun();
        Assert.Equal("counter:1", run.Call("ThreadFromLambda", interpreted: true));
    }
}

public class SurfaceCheckTests
{
    /// <summary>The surface code runs, so the packing check, on a domain set up as the loader sets it up,
    /// must find nothing in it (a refusal there would keep working code from shipping).</summary>
    [Fact]
    public void The_assembly_check_accepts_the_surface_code()
    {
        var (problems, warnings) = AssemblyCheck.Run(new MemoryStream(SurfaceCode.Compiled.Dll), domain =>
        {
            ILRoot.RegisterDelegateConverters(domain);
            ILRoot.SetupInterpreter(domain);
        });
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.True(warnings.Count == 0, string.Join("\n", warnings)); // nor warn of code that runs as natively
    }
}
