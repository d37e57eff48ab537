/*
 * Exercises the packer from end to end, along with the helpers it relies on for keys, project
 * builds, scenes and command lines. Most cases create a workspace, run the packer and compare the
 * exit code, the console text and the exact list of files. Success is 0 and puts a scrambled
 * assembly, its signature and a game document under a version folder; failure is 1 with a message,
 * and the refusal cases also check that nothing was written. Assemblies are emitted with one
 * chosen defect, so a message can be tied to its cause.
 */
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Pravek.Json.HostComm;

namespace Pack.Tests;

public class PackTests
{
    /// <summary>
    /// The game document for the workspace's default datas at version 3, the default of its
    /// options. It is compared as exact text, so the two-space indent, the unescaped Chinese title
    /// and the final newline are all part of the expectation.
    /// </summary>
    const string ExpectedDocument =
        "{\n  \"state\": \"suc\",\n  \"HotProject\": 3,\n  \"datas\": {\n    \"title\": \"花园\",\n    \"levels\": [\n      1,\n      2\n    ]\n  }\n}\n";

    /// <summary>
    /// Reads the name from the metadata without loading the assembly into the process. It needs
    /// unscrambled bytes.
    /// </summary>
    static string AssemblyName(byte[] plain)
    {
        using var pe = new PEReader(new MemoryStream(plain));
        var md = pe.GetMetadataReader();
        return md.GetString(md.GetAssemblyDefinition().Name);
    }

    /// <summary>
    /// The packer publishes the public key in the package folder's settings, so this works after a
    /// successful run that had a package folder; without the entry it throws.
    /// </summary>
    static string PublicKeyOf(string packageDir) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(packageDir, "host.settings.json")))!["hotfixPublicKey"]!.GetValue<string>();

    [Fact]
    public void Lays_out_the_version_in_package_and_server_folders()
    {
        var plain = Fixtures.Assembly();
        using var w = new Workspace(plain);
        Directory.CreateDirectory(w.Package);
        // Written before the run, so that the end of the test can show the packer adds its key to
        // existing settings and keeps the entries it does not know.
        File.WriteAllText(Path.Combine(w.Package, "host.settings.json"), "{ \"resUrl\": \"http://example.test/res\", \"other\": 5 }");

        Assert.Equal(0, w.Run(w.Options()));

        // The server folder gets the same versioned files and document but no settings, since the
        // public key goes into the package.
        Assert.Equal(
            ["built/HotProject.dll", "datas.json", "keys/signing.pem",
             "package/V3/HotProject.dll", "package/V3/HotProject.dll.sig", "package/game.json", "package/host.settings.json",
             "server/V3/HotProject.dll", "server/V3/HotProject.dll.sig", "server/game.json"],
            w.Files());
        var publicKey = PublicKeyOf(w.Package);
        foreach (var dir in new[] { w.Package, w.Server })
        {
            var stored = File.ReadAllBytes(Path.Combine(dir, "V3", "HotProject.dll"));
            // The stored bytes are scrambled, and the signature is made over that stored form.
            // Verification therefore takes the file as it lies on disk, and dllJie comes
            // afterwards to get the plain assembly back.
            Assert.NotEqual(plain, stored);
            Assert.True(HotfixSignature.Verify(stored, File.ReadAllBytes(Path.Combine(dir, "V3", "HotProject.dll.sig")), 3, "HotProject.dll", publicKey));
            // The signature holds for the version and name it was published as, and for nothing else.
            Assert.False(HotfixSignature.Verify(stored, File.ReadAllBytes(Path.Combine(dir, "V3", "HotProject.dll.sig")), 4, "HotProject.dll", publicKey));
            var unscrambled = Functions.dllJie(stored);
            Assert.Equal(plain, unscrambled);
            Assert.Equal("HotProject", AssemblyName(unscrambled));
            Assert.Equal(ExpectedDocument, File.ReadAllText(Path.Combine(dir, "game.json")));
        }
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(w.Package, "host.settings.json")))!;
        Assert.Equal("http://example.test/res", settings["resUrl"]!.GetValue<string>());
        Assert.Equal(5, settings["other"]!.GetValue<int>());
    }

    /// <summary>
    /// Runs the packer twice against one key path. The second run must reuse the key file, because
    /// a new pair would no longer match the public key that the first run put in the settings.
    /// </summary>
    [Fact]
    public void Makes_a_key_pair_once_and_signs_with_it_afterwards()
    {
        using var w = new Workspace();
        Assert.Equal(0, w.Run(w.Options(server: false)));
        Assert.Contains("Made a development signing key pair at " + w.Key, w.Console.ToString());
        var first = PublicKeyOf(w.Package);
        var pem = File.ReadAllText(w.Key);
        Assert.Contains("PRIVATE KEY", pem);
        // Unix file modes do not exist on Windows, where this call would throw. Elsewhere the
        // private key must be readable and writable by its owner alone.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(w.Key));

        // A separate writer keeps the first run's output, which does contain the message, out of
        // the check below.
        var again = new StringWriter();
        Assert.Equal(0, new Packer(again).Run(w.Options(version: 4, server: false)));
        Assert.DoesNotContain("Made a development", again.ToString());
        Assert.Equal(first, PublicKeyOf(w.Package));
        Assert.Equal(pem, File.ReadAllText(w.Key));
        // Verifies version 4 with the public key taken after the first run, which shows that the
        // same pair signed both.
        Assert.True(HotfixSignature.Verify(File.ReadAllBytes(Path.Combine(w.Package, "V4", "HotProject.dll")),
            File.ReadAllBytes(Path.Combine(w.Package, "V4", "HotProject.dll.sig")), 4, "HotProject.dll", first));
    }

    [Fact]
    public void The_key_comes_from_the_option_then_the_environment_then_the_repository()
    {
        // The variable belongs to the whole process, so its earlier value is put back in the
        // finally block even when an assertion fails. Other tests cannot see the temporary values
        // because this assembly does not run tests in parallel.
        var before = Environment.GetEnvironmentVariable(PackOptions.KeyVariable);
        try
        {
            Environment.SetEnvironmentVariable(PackOptions.KeyVariable, "/env/key.pem");
            Assert.Equal(Path.GetFullPath("/given/key.pem"), SigningKey.Resolve("/given/key.pem", "/repo"));
            Assert.Equal(Path.GetFullPath("/env/key.pem"), SigningKey.Resolve(null, "/repo"));
            // Setting null removes the variable, which lets the last choice, a fixed path under
            // the repository, come through.
            Environment.SetEnvironmentVariable(PackOptions.KeyVariable, null);
            Assert.Equal(Path.GetFullPath("/repo/keys/hotfix-signing.pem"), SigningKey.Resolve(null, "/repo"));
        }
        finally { Environment.SetEnvironmentVariable(PackOptions.KeyVariable, before); }
    }

    /// <summary>
    /// A public key in PEM form is well-formed but cannot sign, while the other row is not PEM at
    /// all. Both must end the run before the package folder is created, and the existing file must
    /// not be taken as a reason to make a new pair.
    /// </summary>
    [Theory]
    [InlineData("public only", true)]
    [InlineData("not a key", false)]
    public void An_unusable_key_file_stops_the_run(string _, bool publicOnly)
    {
        using var w = new Workspace();
        Directory.CreateDirectory(Path.GetDirectoryName(w.Key)!);
        using var k = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        File.WriteAllText(w.Key, publicOnly ? k.ExportSubjectPublicKeyInfoPem() : "hello");
        Assert.Equal(1, w.Run(w.Options()));
        Assert.Contains("signing key", w.Console.ToString());
        Assert.False(Directory.Exists(w.Package));
    }

    /// <summary>
    /// Each row breaks one part of the contract and names the text that must be reported. For
    /// example, ILMainInit with two parameters in place of four is reported as having no static
    /// method with 4 parameters, so the count matters as well as the name.
    /// </summary>
    public static TheoryData<string, byte[], string> RefusedAssemblies() => new()
    {
        { "not an assembly", [0x4D, 0x5A, 1, 2, 3], "not a readable assembly" },
        { "other assembly name", Fixtures.Assembly(name: "Gameplay"), "named 'Gameplay'" },
        { "no entry type", Fixtures.Assembly(entryType: "HotProject.Main"), "entry type HotProject.ILMain is missing" },
        { "entry method missing", Fixtures.Assembly(methods: Fixtures.EntryMethodsWithout("OnGUI")), "HotProject.ILMain.OnGUI: no static method with 0 parameter(s)" },
        { "wrong parameter count", Fixtures.Assembly(methods: Fixtures.EntryMethodsWith("ILMainInit", [typeof(int), typeof(string)])), "HotProject.ILMain.ILMainInit: no static method with 4 parameter(s)" },
        { "instance methods", Fixtures.Assembly(instanceMethods: true), "HotProject.ILMain.Update: no static method" },
    };

    [Theory, MemberData(nameof(RefusedAssemblies))]
    public void Refuses_an_assembly_outside_the_entry_contract_and_writes_nothing(string _, byte[] assembly, string problem)
    {
        using var w = new Workspace(assembly);
        Assert.Equal(1, w.Run(w.Options()));
        Assert.Contains(problem, w.Console.ToString());
        // The list has no keys folder either, so the contract check comes before a signing key is
        // made.
        Assert.Equal(["built/HotProject.dll", "datas.json"], w.Files());
    }

    /// <summary>A valid assembly with one byte sequence replaced, where the contract check still passes.</summary>
    static byte[] Damaged(byte[] assembly, byte[] find, byte[] replace)
    {
        // Works on a copy, and replaces the first match in place. The replacement must be as long
        // as the sequence it covers, or it would overwrite the bytes that follow; offsets
        // elsewhere in the file stay valid that way.
        var b = (byte[])assembly.Clone();
        int at = b.AsSpan().IndexOf(find);
        // Without a match the row would pack an undamaged assembly and fail for a confusing
        // reason.
        Assert.True(at >= 0);
        replace.CopyTo(b, at);
        return b;
    }

    /// <summary>
    /// These assemblies satisfy the entry contract, so the fault has to be found by a later check.
    /// The short branch takes two bytes and counts from the next instruction: 2 + 40 gives offset
    /// 42, while the body with its return is 3 bytes long. The last row pops from an empty stack.
    /// </summary>
    public static TheoryData<string, byte[], string> DamagedAssemblies() => new()
    {
        // the base type of the entry type names a type the base library does not have
        { "unknown base type", Damaged(Fixtures.Assembly(), "Object\0"u8.ToArray(), "Objecx\0"u8.ToArray()), "Objecx" },
        // Update's body branches outside itself
        { "branch outside the body", Fixtures.Assembly(body: (method, il) => { if (method == "Update") il.Emit(OpCodes.Br_S, (sbyte)40); }), "outside the method" },
        { "stack underflow", Fixtures.Assembly(body: (method, il) => { if (method == "Update") il.Emit(OpCodes.Pop); }), "underflows" },
    };

    [Theory, MemberData(nameof(DamagedAssemblies))]
    public void A_damaged_assembly_is_refused_with_a_clear_line_and_nothing_written(string _, byte[] assembly, string problem)
    {
        using var w = new Workspace(assembly);
        Assert.Equal(1, w.Run(w.Options()));
        var text = w.Console.ToString();
        Assert.Contains(problem, text);
        Assert.DoesNotContain("   at ", text); // a problem line, not a stack trace
        Assert.Equal(["built/HotProject.dll", "datas.json"], w.Files());
    }

    [Fact]
    public void The_interpreter_check_names_the_method_that_uses_what_it_cannot_run()
    {
        // Update allocates on the stack, which the interpreter does not run.
        var assembly = Fixtures.Assembly(body: (method, il) =>
        {
            // The callback is invoked for each entry method, so the others must return early to
            // leave Update as the one method that can be named.
            if (method != "Update") return;
            il.Emit(OpCodes.Ldc_I4, 16);
            // The allocation instruction takes its size as a native unsigned integer, hence the
            // conversion. The pop then discards the resulting address, because a void method must
            // return with an empty stack.
            il.Emit(OpCodes.Conv_U);
            il.Emit(OpCodes.Localloc);
            il.Emit(OpCodes.Pop);
        });
        using var w = new Workspace(assembly);
        Assert.Equal(1, w.Run(w.Options()));
        Assert.Contains("HotProject.ILMain::Update uses stack allocation (stackalloc), which is not supported", w.Console.ToString());
        Assert.Equal(["built/HotProject.dll", "datas.json"], w.Files());
    }

    [Fact]
    public void The_interpreter_check_names_the_method_that_hands_host_code_a_delegate_no_route_makes()
    {
        // Update passes string.Create a callback taking a span, which no interpreted method can become.
        var create = typeof(string).GetMethods().Single(m => m.Name == nameof(string.Create) && m.IsGenericMethodDefinition && m.GetParameters().Length == 3);
        // The method picked above is the generic string.Create with three parameters: a length, a
        // state and a callback. The filter on generic definitions and parameter count is needed
        // because the name is overloaded.
        var assembly = Fixtures.Assembly(body: (method, il) =>
        {
            if (method != "Update") return;
            // Pushes length 1, a null state and a null callback, then drops the returned string.
            // The code is inspected and not run, so null is enough: the report follows from the
            // callback's parameter type.
            il.Emit(OpCodes.Ldc_I4_1);
            il.Emit(OpCodes.Ldnull);
            il.Emit(OpCodes.Ldnull);
            // Object as the state type is what makes the expected message say SpanAction of Char
            // and Object.
            il.Emit(OpCodes.Call, create.MakeGenericMethod(typeof(object)));
            il.Emit(OpCodes.Pop);
        });
        using var w = new Workspace(assembly);
        Assert.Equal(1, w.Run(w.Options()));
        Assert.Contains("HotProject.ILMain::Update passes an interpreted method as System.Buffers.SpanAction<System.Char, System.Object> to System.String::Create, "
            + "which is not supported: its parameter span is a by-ref-like type (Span`1)", w.Console.ToString());
        Assert.Equal(["built/HotProject.dll", "datas.json"], w.Files());
    }

    [Fact]
    public void Refuses_an_assembly_that_the_interpreter_check_rejects()
    {
        var plain = Fixtures.Assembly();
        using var w = new Workspace(plain);
        // Replaces the interpreter check with one that records its input, to show two things: the
        // check receives the plain assembly and not the scrambled bytes, and any problem it
        // returns fails the run.
        byte[]? seen = null;
        var code = w.Run(w.Options(), s =>
        {
            seen = new BinaryReader(s).ReadBytes((int)s.Length);
            return ["HotProject.ILMain.Update: uses a function pointer call"];
        });
        Assert.Equal(1, code);
        Assert.Equal(plain, seen);
        Assert.Contains("HotProject.ILMain.Update: uses a function pointer call", w.Console.ToString());
        Assert.Equal(["built/HotProject.dll", "datas.json"], w.Files());
    }

    /// <summary>
    /// The first row has broken datas and no settings file; the second has valid datas, but its
    /// settings are a JSON array, to which a key entry cannot be added.
    /// </summary>
    [Theory]
    [InlineData("datas that are not JSON", "{ title: ", null)]
    [InlineData("settings that are not an object", "{}", "[1, 2]")]
    public void Bad_input_files_stop_the_run_and_leave_the_settings_as_they_are(string _, string datas, string? settings)
    {
        using var w = new Workspace(datas: datas);
        if (settings is not null)
        {
            Directory.CreateDirectory(w.Package);
            File.WriteAllText(Path.Combine(w.Package, "host.settings.json"), settings);
        }
        Assert.Equal(1, w.Run(w.Options(server: false)));
        // Takes the last non-empty line, because the packer may print other lines first and the
        // failure must be what the user reads at the end.
        Assert.StartsWith("Pack failed", w.Console.ToString().Split('\n').Last(l => l.Length > 0));
        // Compared as text, so even a rewrite with other spacing would fail.
        if (settings is not null) Assert.Equal(settings, File.ReadAllText(Path.Combine(w.Package, "host.settings.json")));
    }

    /// <summary>
    /// Runs a real build, so it needs the repository around the test output and a working SDK.
    /// </summary>
    [Fact]
    public void Builds_the_real_hot_fix_project_when_no_assembly_is_given()
    {
        var repo = ProjectBuild.FindRepoRoot(AppContext.BaseDirectory)!;
        using var w = new Workspace();
        var o = w.Options(version: 7, server: false);
        // With no assembly path the packer builds the project instead. The workspace still holds
        // its emitted assembly, but the options no longer point to it.
        o.DllPath = null;
        o.ProjectPath = Path.Combine(repo, "src", "HotProject");

        Assert.Equal(0, w.Run(o));

        var stored = File.ReadAllBytes(Path.Combine(w.Package, "V7", "HotProject.dll"));
        Assert.True(HotfixSignature.Verify(stored, File.ReadAllBytes(Path.Combine(w.Package, "V7", "HotProject.dll.sig")), 7, "HotProject.dll", PublicKeyOf(w.Package)));
        var plain = Functions.dllJie(stored);
        Assert.Equal("HotProject", AssemblyName(plain));
        // The check returns its problems as a list, so empty means that the real project meets the
        // entry contract.
        Assert.Empty(AssemblyChecks.CheckContract(plain));
    }

    /// <summary>
    /// Lays a game's scenes over a package folder twice. The first pass has no package folder and
    /// copies the host content; the second finds one and must keep it.
    /// </summary>
    [Fact]
    public void A_game_of_its_own_gets_a_package_folder_started_from_the_host_and_its_scenes_laid_over()
    {
        using var w = new Workspace();
        var host = Path.Combine(w.Root, "host");
        Directory.CreateDirectory(Path.Combine(host, "scenes"));
        File.WriteAllText(Path.Combine(host, "scenes", "build.json"), "{ \"scenes\": [\"Splash\", \"Main\"] }");
        File.WriteAllText(Path.Combine(host, "scenes", "Splash.json"), "splash");
        File.WriteAllText(Path.Combine(host, "scenes", "Main.json"), "host main");
        File.WriteAllText(Path.Combine(host, "host.settings.json"), "{ \"resUrl\": \"http://example.test/res\" }");
        var scenes = Path.Combine(w.Root, "game-scenes");
        Directory.CreateDirectory(scenes);
        File.WriteAllText(Path.Combine(scenes, "Main.json"), "game main");
        File.WriteAllText(Path.Combine(scenes, "Shop.json"), "game shop");
        // A file that is not JSON, to show that it is left out of the copy.
        File.WriteAllText(Path.Combine(scenes, "notes.txt"), "not a scene");

        var console = new StringWriter();
        PackageScenes.LayOver(w.Package, scenes, host, console);
        // A second run keeps what the package folder already has and lays the scenes again.
        File.WriteAllText(Path.Combine(scenes, "Shop.json"), "game shop 2");
        // The host path does not exist this time, which is accepted because the package folder
        // already does.
        PackageScenes.LayOver(w.Package, scenes, Path.Combine(w.Root, "nowhere"), console);

        string Read(string name) => File.ReadAllText(Path.Combine(w.Package, "scenes", name));
        // The host's order is kept and new scenes go to the end. Main exists on both sides and
        // Shop was laid twice, yet each is listed once.
        Assert.Equal(["Splash", "Main", "Shop"], JsonNode.Parse(Read("build.json"))!["scenes"]!.AsArray().Select(n => (string)n!));
        // Splash comes from the host alone, Main is replaced by the game's file, and Shop shows
        // the text of the second pass.
        Assert.Equal(("splash", "game main", "game shop 2"), (Read("Splash.json"), Read("Main.json"), Read("Shop.json")));
        Assert.False(File.Exists(Path.Combine(w.Package, "scenes", "notes.txt")));
        Assert.True(File.Exists(Path.Combine(w.Package, "host.settings.json")));
    }

    [Fact]
    public void Scenes_need_a_package_folder_to_start_from()
    {
        using var w = new Workspace();
        var scenes = Path.Combine(w.Root, "game-scenes");
        Directory.CreateDirectory(scenes);

        // Neither the package folder nor the host folder exists, so there is nothing to start
        // from. The call must throw before it creates the package folder, as the last assertion
        // shows.
        var e = Assert.Throws<DirectoryNotFoundException>(() => PackageScenes.LayOver(w.Package, scenes, Path.Combine(w.Root, "nowhere"), new StringWriter()));

        Assert.Contains("no package content", e.Message);
        Assert.False(Directory.Exists(w.Package));
    }

    [Fact]
    public void A_project_that_does_not_compile_names_its_errors()
    {
        using var w = new Workspace();
        var project = Path.Combine(w.Root, "broken");
        Directory.CreateDirectory(project);
        File.WriteAllText(Path.Combine(project, "HotProject.csproj"),
            "<Project Sdk=\"Microsoft.NET.Sdk\"><PropertyGroup><TargetFramework>net10.0</TargetFramework></PropertyGroup></Project>");
        File.WriteAllText(Path.Combine(project, "Hot.cs"), "class Hot { void M() { int x = \"text\"; } }");

        var e = Assert.Throws<BuildFailedException>(() => ProjectBuild.Build(Path.Combine(project, "HotProject.csproj"), w.Console));

        // MSBuild usually prints an error again in its summary and adds the project path in
        // brackets. One entry without that suffix shows that repeats are merged and the suffix is
        // cut off.
        var line = Assert.Single(e.Errors);
        Assert.Matches(@"Hot\.cs\(1,\d+\): error CS0029: ", line);
        Assert.DoesNotContain(".csproj]", line);
    }
}

/// <summary>
/// Parsing returns either options with a null error or null options with a message, and these tests
/// pin down both outcomes.
/// </summary>
public class OptionsTests
{
    [Fact]
    public void Reads_a_full_command_line()
    {
        var o = PackOptions.Parse(["--version", "12", "--datas", "d.json", "--package", "p", "--server", "s", "--project", "src/HotProject", "--key", "k.pem"], out var error);
        Assert.Null(error);
        Assert.Equal((12, "d.json", "p", "s", "src/HotProject", "k.pem"), (o!.Version, o.DatasFile, o.PackageDir, o.ServerDir, o.ProjectPath, o.KeyPath));
    }

    /// <summary>
    /// Each line is split at single spaces, so a value here cannot contain one. In the second row
    /// -1 is taken as the value of the version option and then rejected as a number, and the row
    /// ending in --datas covers an option with nothing after it.
    /// </summary>
    [Theory]
    [InlineData("--datas d.json --package p", "--version is required")]
    [InlineData("--version -1 --datas d.json --package p", "non-negative decimal")]
    [InlineData("--version 01x --datas d.json --package p", "non-negative decimal")]
    [InlineData("--version 1 --package p", "--datas is required")]
    [InlineData("--version 1 --datas d.json", "give --package, --server or both")]
    [InlineData("--version 1 --datas d.json --server s --dll a.dll --project p", "either --project or --dll")]
    [InlineData("--version 1 --datas d.json --server s --colour red", "unknown option --colour")]
    [InlineData("--version 1 --datas", "--datas needs a value")]
    [InlineData("--version 1 --datas d.json --server s --scenes sc", "--scenes needs --package")]
    public void Refuses_an_unusable_command_line(string line, string error)
    {
        Assert.Null(PackOptions.Parse(line.Split(' '), out var e));
        Assert.Contains(error, e);
    }
}
