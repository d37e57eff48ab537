using System.Diagnostics;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using Interpreter;

namespace InterpreterTests;

/// <summary>
/// Damages real compiled hot-fix assemblies and pushes each copy through what the host does with one:
/// load, <see cref="AssemblyCheck.Check(Stream)"/> and a run of every static parameterless method, with a
/// small call depth and a step limit so runaway loops end. Every case must end in a clean error or a
/// normal run: loading fails only with <see cref="AssemblyLoadException"/>, the check reports problems
/// instead of throwing, a run ends in an exception or a result, and the interpreter's stack of the
/// thread is empty again after it; the heap is collected often so that damage to it would show at once.
/// The test host's shared state (<see cref="HostApi.Reset"/>) starts each case fresh and is put back after
/// it, so cases are reproducible from their seed alone and leave nothing behind for other tests.
/// </summary>
public static class AssemblyFuzz
{
    public enum Mutation { ILByte, Opcode, Token, CallToHostMember, Metadata, AnyByte, Truncate }

    /// <summary>A compiled program and where its method bodies and tokens are.</summary>
    public sealed class Target
    {
        public required string Name;
        public required byte[] Dll;
        public readonly List<(int Start, int Length)> Bodies = new();
        /// <summary>File offsets of the token operands of IL instructions, and whether the instruction is a call.</summary>
        public readonly List<(int Offset, bool IsCall)> Tokens = new();
        /// <summary>Tokens of member references that name methods (the host members the program calls).</summary>
        public readonly List<int> HostMethods = new();
        /// <summary>File offsets of one-byte instructions without operands (add, ldelem.i4, ldlen, dup...).</summary>
        public readonly List<int> SimpleOps = new();
        public int MetadataStart, MetadataSize;

        public static Target Of(string name, byte[] dll)
        {
            var t = new Target { Name = name, Dll = dll };
            using var pe = new PEReader(new MemoryStream(dll));
            var md = pe.GetMetadataReader();
            t.MetadataStart = pe.PEHeaders.MetadataStartOffset;
            t.MetadataSize = pe.PEHeaders.MetadataSize;
            foreach (var h in md.MethodDefinitions)
            {
                int rva = md.GetMethodDefinition(h).RelativeVirtualAddress;
                if (rva == 0) continue;
                var body = pe.GetMethodBody(rva);
                int file = FileOffset(pe, rva);
                int header = (dll[file] & 3) == 2 ? 1 : 12;
                int ilStart = file + header, ilLength = body.GetILBytes()!.Length;
                t.Bodies.Add((ilStart, ilLength));
                WalkTokens(dll, ilStart, ilLength, t.Tokens, t.SimpleOps);
            }
            foreach (var h in md.MemberReferences)
                if (md.GetMemberReference(h).GetKind() == MemberReferenceKind.Method) t.HostMethods.Add(MetadataTokens.GetToken(h));
            return t;
        }

        static int FileOffset(PEReader pe, int rva)
        {
            foreach (var s in pe.PEHeaders.SectionHeaders)
                if (rva >= s.VirtualAddress && rva < s.VirtualAddress + s.VirtualSize) return rva - s.VirtualAddress + s.PointerToRawData;
            throw new BadImageFormatException("no section holds the method body");
        }
    }

    static readonly byte[] simpleOpcodes = typeof(OpCodes).GetFields().Select(f => (OpCode)f.GetValue(null)!)
        .Where(o => o.OperandType == OperandType.InlineNone && o.Size == 1).Select(o => (byte)o.Value).ToArray();

    static readonly Dictionary<short, OperandType> operandTypes = typeof(OpCodes).GetFields()
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value, o => o.OperandType);

    static void WalkTokens(byte[] dll, int start, int length, List<(int, bool)> tokens, List<int> simple)
    {
        int p = start, end = start + length;
        while (p < end)
        {
            short code = dll[p] == 0xFE ? (short)(0xFE00 | dll[p + 1]) : dll[p];
            p += dll[p] == 0xFE ? 2 : 1;
            if (!operandTypes.TryGetValue(code, out var ot)) return;
            if (ot == OperandType.InlineNone && code < 0xFE) simple.Add(p - 1);
            switch (ot)
            {
                case OperandType.InlineMethod: case OperandType.InlineField: case OperandType.InlineType:
                case OperandType.InlineTok: case OperandType.InlineString: case OperandType.InlineSig:
                    bool isCall = code is 0x28 or 0x6F or 0x73; // call, callvirt, newobj
                    tokens.Add((p, isCall)); p += 4; break;
                case OperandType.InlineSwitch: p += 4 + 4 * BitConverter.ToInt32(dll, p); break;
                case OperandType.InlineI8: case OperandType.InlineR: p += 8; break;
                case OperandType.InlineBrTarget: case OperandType.InlineI: case OperandType.ShortInlineR: p += 4; break;
                case OperandType.InlineVar: p += 2; break;
                case OperandType.ShortInlineBrTarget: case OperandType.ShortInlineI: case OperandType.ShortInlineVar: p += 1; break;
            }
        }
    }

    /// <summary>A damaged copy of <paramref name="t"/>'s assembly.</summary>
    public static byte[] Mutate(Target t, Mutation kind, Random r)
    {
        var b = (byte[])t.Dll.Clone();
        int flips = 1 + (r.Next(4) == 0 ? r.Next(4) : 0);
        switch (kind)
        {
            case Mutation.ILByte:
                for (int i = 0; i < flips; i++)
                {
                    var (s, n) = t.Bodies[r.Next(t.Bodies.Count)];
                    b[s + r.Next(n)] = (byte)r.Next(256);
                }
                return b;
            case Mutation.Opcode:
                // another operand-free instruction in place of one: the body still splits the same way,
                // so what it now does to the stack and to the values on it is what gets tested
                for (int i = 0; i < flips; i++)
                    b[t.SimpleOps[r.Next(t.SimpleOps.Count)]] = simpleOpcodes[r.Next(simpleOpcodes.Length)];
                return b;
            case Mutation.Token:
                {
                    var (at, _) = t.Tokens[r.Next(t.Tokens.Count)];
                    int token = BitConverter.ToInt32(b, at);
                    int changed = r.Next(3) switch
                    {
                        0 => (token & unchecked((int)0xFF000000)) | Math.Max(0, (token & 0xFFFFFF) + r.Next(-3, 4)), // another row
                        1 => (token & 0xFFFFFF) | (r.Next(0x2C) << 24),                                              // another table
                        _ => r.Next(),                                                                              // anything
                    };
                    BitConverter.GetBytes(changed).CopyTo(b, at);
                    return b;
                }
            case Mutation.CallToHostMember:
                {
                    var calls = t.Tokens.Where(x => x.IsCall).ToList();
                    var (at, _) = calls[r.Next(calls.Count)];
                    BitConverter.GetBytes(t.HostMethods[r.Next(t.HostMethods.Count)]).CopyTo(b, at);
                    return b;
                }
            case Mutation.Metadata:
                for (int i = 0; i < flips; i++) b[t.MetadataStart + r.Next(t.MetadataSize)] = (byte)r.Next(256);
                return b;
            case Mutation.AnyByte:
                for (int i = 0; i < flips; i++) b[r.Next(b.Length)] = (byte)r.Next(256);
                return b;
            default:
                return b[..r.Next(b.Length)];
        }
    }

    /// <summary>How one case ended; <see cref="Unclean"/> names a broken promise. <see cref="LeftHostState"/>:
    /// the run left the test host's shared state changed (put back since).</summary>
    public sealed record Outcome(string Stage, string Result, string? Unclean)
    {
        public bool LeftHostState { get; init; }
    }

    /// <summary>Load, check and run one assembly.</summary>
    public static Outcome Run(byte[] dll, Action<Domain>? setup = null)
    {
        HostApi.Reset();
        var o = RunCase(dll, setup);
        bool left = HostApi.Reset();
        var st = ExecStack.Current;
        if (o.Unclean == null && (st.Top != 0 || st.Depth != 0))
            o = o with { Unclean = $"the interpreter's stack is left at slot {st.Top}, depth {st.Depth}" };
        return o with { LeftHostState = left };
    }

    static Outcome RunCase(byte[] dll, Action<Domain>? setup)
    {
        var d = new Domain { MaxCallDepth = 64, StepLimit = 100_000 };
        setup?.Invoke(d);
        try { d.LoadAssembly(new MemoryStream(dll)); }
        catch (AssemblyLoadException) { return new Outcome("load", "refused", null); }
        catch (Exception e) { return new Outcome("load", e.GetType().Name, $"loading threw {e.GetType().Name}: {e.Message}"); }

        int problems;
        try { problems = AssemblyCheck.Check(new MemoryStream(dll)).Count; }
        catch (Exception e) { return new Outcome("check", e.GetType().Name, $"the check threw {e.GetType().Name}: {e.Message}"); }

        string result = "ran";
        List<HotMethod> entries;
        try
        {
            entries = d.LoadedTypes.Values.Where(t => !t.IsGenericDefinition)
                .SelectMany(t => t.Methods).Where(m => m.IsStatic && m.ParamCount == 0 && m.GenericArity == 0 && m.Name != ".cctor").ToList();
        }
        catch (Exception e) { return new Outcome("types", e.GetType().Name, null); }
        foreach (var m in entries)
        {
            try { d.Invoke(m, null); }
            catch (Exception e) { result = e is InterpreterException or InvalidProgramException ? e.GetType().Name : "threw"; }
        }
        return new Outcome("run", problems > 0 ? $"{result} (problems reported)" : result, null);
    }

    /// <summary>Results of a batch of cases.</summary>
    public sealed class Report
    {
        public int Cases;
        /// <summary>Cases whose run left the test host's shared state changed (put back after each).</summary>
        public int LeftHostState;
        public readonly List<string> Unclean = new();
        public readonly Dictionary<string, int> Endings = new();
        public TimeSpan Slowest;
        public string SlowestCase = "";

        public override string ToString() =>
            $"{Cases} cases, {Unclean.Count} unclean, {LeftHostState} left host state; slowest {Slowest.TotalMilliseconds:0} ms ({SlowestCase}); " +
            string.Join(", ", Endings.OrderByDescending(e => e.Value).Select(e => $"{e.Key}: {e.Value}"));
    }

    /// <summary>The seed of case <paramref name="i"/> of a batch: the same in every process (a string or
    /// HashCode hash is not).</summary>
    public static int CaseSeed(int seed, int i) => unchecked(seed * 1_000_003 + i);

    /// <summary>An undamaged copy of a program loaded before a batch and run after it. Its image is the
    /// very array the domain reads (a visible buffer is taken as it is) and its bodies are decoded only
    /// when it runs, so a write outside its bounds by any case into another domain's image or types shows
    /// as a changed image or another result.</summary>
    sealed class Canary
    {
        readonly Target target;
        readonly byte[] image;
        readonly Domain domain;
        readonly string expected;

        public Canary(Target t, Action<Domain>? setup)
        {
            target = t;
            image = (byte[])t.Dll.Clone();
            domain = NewDomain(setup);
            domain.LoadAssembly(new MemoryStream(image, 0, image.Length, writable: false, publiclyVisible: true));
            var fresh = NewDomain(setup);
            fresh.LoadAssembly(new MemoryStream(t.Dll));
            expected = RunProgram(fresh);
        }

        static Domain NewDomain(Action<Domain>? setup)
        {
            var d = new Domain { MaxCallDepth = 64, StepLimit = 10_000_000 };
            setup?.Invoke(d);
            return d;
        }

        static string RunProgram(Domain d)
        {
            HostApi.Reset();
            try { return Convert.ToString(d.Invoke("Program", "Run", null), System.Globalization.CultureInfo.InvariantCulture) ?? "<null>"; }
            catch (Exception e) { return $"threw {e.GetType().Name}: {e.Message}"; }
            finally { HostApi.Reset(); }
        }

        /// <summary>What changed since the canary was loaded, or null.</summary>
        public string? Changes()
        {
            if (!image.AsSpan().SequenceEqual(target.Dll)) return $"the image of the undamaged {target.Name} changed";
            var now = RunProgram(domain);
            return now == expected ? null : $"the undamaged {target.Name} gives \"{now}\" instead of \"{expected}\"";
        }
    }

    /// <summary>Runs <paramref name="cases"/> cases from <paramref name="seed"/> over the targets on a worker
    /// thread; a case that runs longer than <paramref name="caseTimeout"/> fails the batch (it is named).
    /// An undamaged copy of each target, loaded before and run after the batch, must be unchanged.</summary>
    public static Report RunBatch(IReadOnlyList<Target> targets, int seed, int cases, Action<Domain>? setup, TimeSpan caseTimeout, string? logFile = null, int first = 0)
    {
        var report = new Report();
        var canaries = targets.Select(t => new Canary(t, setup)).ToList();
        var kinds = Enum.GetValues<Mutation>();
        string current = "";
        long startedAt = 0;
        Exception? failure = null;
        var worker = new Thread(() =>
        {
            try
            {
                using var log = logFile is null ? null : new StreamWriter(logFile) { AutoFlush = true };
                for (int i = first; i < first + cases; i++)
                {
                    var target = targets[i % targets.Count];
                    var kind = kinds[(i / targets.Count) % kinds.Length];
                    var r = new Random(CaseSeed(seed, i));
                    var bytes = Mutate(target, kind, r);
                    current = $"seed {seed} case {i} ({target.Name}, {kind})";
                    log?.WriteLine(current);
                    Volatile.Write(ref startedAt, Stopwatch.GetTimestamp());
                    var o = Run(bytes, setup);
                    var took = Stopwatch.GetElapsedTime(Volatile.Read(ref startedAt));
                    lock (report)
                    {
                        report.Cases++;
                        var key = $"{o.Stage} {o.Result}";
                        report.Endings[key] = report.Endings.GetValueOrDefault(key) + 1;
                        if (o.Unclean != null) report.Unclean.Add($"{current}: {o.Unclean}");
                        if (o.LeftHostState) report.LeftHostState++;
                        if (took > report.Slowest) { report.Slowest = took; report.SlowestCase = current; }
                    }
                    if (i % 25 == 24) GC.Collect(); // a damaged heap shows here, not at some later test
                    Volatile.Write(ref startedAt, 0);
                }
            }
            catch (Exception e) { failure = e; }
        }, 16 << 20) { IsBackground = true, Name = "assembly fuzz" };
        worker.Start();
        while (!worker.Join(100))
        {
            long s = Volatile.Read(ref startedAt);
            if (s != 0 && Stopwatch.GetElapsedTime(s) > caseTimeout)
                throw new TimeoutException($"{current} still runs after {caseTimeout.TotalSeconds:0} s");
        }
        if (failure != null) throw new InvalidOperationException($"the harness failed at {current}", failure);
        GC.Collect();
        foreach (var c in canaries)
            if (c.Changes() is { } change) report.Unclean.Add($"after seed {seed}, {cases} cases: {change}");
        return report;
    }
}
