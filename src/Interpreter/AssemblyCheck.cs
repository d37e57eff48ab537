using System.Reflection.Metadata;

namespace Interpreter;

/// <summary>Static check of a hot-fix assembly, for the packing tool: lists every method that uses
/// something the interpreter does not support, so such an assembly is refused before it ships.</summary>
public static class AssemblyCheck
{
    static readonly Dictionary<ILOpCode, string> unsupported = new()
    {
        [ILOpCode.Localloc] = "stack allocation (stackalloc)",
        [ILOpCode.Calli] = "indirect calls through function pointers (calli)",
        [ILOpCode.Jmp] = "the jmp instruction",
        [ILOpCode.Cpblk] = "block copy (cpblk)",
        [ILOpCode.Initblk] = "block initialisation (initblk)",
        [ILOpCode.Mkrefany] = "typed references (__makeref)",
        [ILOpCode.Refanyval] = "typed references (__refvalue)",
        [ILOpCode.Refanytype] = "typed references (__reftype)",
        [ILOpCode.Arglist] = "variable argument lists (__arglist)",
    };

    /// <summary>Problems found, one a line ("Type::Method uses ... which is not supported"); empty when the
    /// assembly can run. Methods of non-generic code are also prepared as the interpreter would, which
    /// finds host members it cannot call (span-based APIs and the like).</summary>
    public static IReadOnlyList<string> Check(Stream dll) => Check(dll, null);

    /// <summary>The same check on a domain that <paramref name="setup"/> has prepared after loading, as the
    /// host will at run time (its adapters and delegate shapes), so what those registrations make possible passes.</summary>
    public static IReadOnlyList<string> Check(Stream dll, Action<Domain>? setup)
    {
        var problems = new List<string>();
        var bytes = new MemoryStream();
        dll.CopyTo(bytes);
        var domain = new Domain();
        try { domain.LoadAssembly(new MemoryStream(bytes.ToArray())); }
        catch (AssemblyLoadException e) { return new[] { e.Message }; }
        setup?.Invoke(domain);
        var boundary = new BoundaryCheck(domain);
        foreach (var t in domain.LoadedTypes.Values)
        {
            foreach (var m in t.Methods)
            {
                var md = t.Module.Md.GetMethodDefinition(m.Def);
                if (md.RelativeVirtualAddress == 0) continue;
                var body = t.Module.Pe.GetMethodBody(md.RelativeVirtualAddress);
                var il = body.GetILBytes() ?? Array.Empty<byte>();
                var r = new BlobReader0(il);
                var seen = new HashSet<ILOpCode>();
                while (r.Offset < il.Length)
                {
                    var op = r.ReadOpCode();
                    r.SkipOperand(op);
                    if (unsupported.TryGetValue(op, out var what) && seen.Add(op))
                        problems.Add($"{t.FullName}::{m.Name} uses {what}, which is not supported");
                }
                if (seen.Count > 0 || t.IsGenericDefinition || m.GenericArity > 0) continue;
                boundary.Check(t, m, il, problems);
                try { m.GetBody(); }
                catch (NotSupportedByInterpreterException e) { problems.Add(e.Message); }
                catch (Exception e) when (e is TypeLoadException or MissingMemberException or BadImageFormatException)
                {
                    problems.Add($"{t.FullName}::{m.Name} cannot be prepared: {e.Message}");
                }
            }
        }
        return problems;
    }
}
