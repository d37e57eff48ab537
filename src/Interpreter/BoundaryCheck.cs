using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

namespace Interpreter;

/// <summary>The part of the assembly check that looks at what hot-fix code hands to host members: an
/// interpreted method passed as a host delegate type that no route can make (by-ref or pointer parameters,
/// more than 8 of them, or no registered shape where generic types cannot be made at run time), and an
/// interpreted type passed as a host interface that neither a registered adapter nor the interpreter
/// itself can serve. Each problem names the method, the host member and what is missing.</summary>
internal sealed class BoundaryCheck
{
    readonly Domain domain;
    // interpreted classes and structs with the host interfaces they implement
    readonly List<(HotType Type, Type[] Interfaces)> implementers = new();
    readonly Dictionary<Type, string?> delegateVerdicts = new();
    readonly Dictionary<Type, string?> interfaceVerdicts = new(); // the first interpreted type implementing it that nothing serves

    public BoundaryCheck(Domain d)
    {
        domain = d;
        foreach (var t in d.LoadedTypes.Values)
        {
            if (t.IsInterface || t.IsGenericDefinition) continue;
            try
            {
                var hosts = t.AllInterfaces.OfType<HostType>().Select(h => h.Type).ToArray();
                if (hosts.Length > 0) implementers.Add((t, hosts));
            }
            catch (Exception e) when (e is NotSupportedByInterpreterException or TypeLoadException or MissingMemberException or BadImageFormatException) { }
        }
    }

    /// <summary>Adds the problems of one method's body.</summary>
    public void Check(HotType t, HotMethod m, byte[] il, List<string> problems, List<string> warnings)
    {
        var r = new BlobReader0(il);
        var reported = new HashSet<string>();
        while (r.Offset < il.Length)
        {
            var op = r.ReadOpCode();
            if (op is not (ILOpCode.Call or ILOpCode.Callvirt or ILOpCode.Newobj or ILOpCode.Stfld or ILOpCode.Stsfld))
            {
                r.SkipOperand(op);
                continue;
            }
            if (r.Offset + 4 > il.Length) return;
            int token = r.ReadInt32();
            string? member;
            IEnumerable<Type> passed;
            try
            {
                var handle = MetadataTokens.EntityHandle(token);
                if (op is ILOpCode.Stfld or ILOpCode.Stsfld)
                {
                    if (t.Module.ResolveFieldToken(handle, m.Context) is not HostFieldTarget hf) continue;
                    member = hf.Field.DeclaringType?.FullName + "::" + hf.Field.Name;
                    passed = new[] { hf.Field.FieldType };
                }
                else
                {
                    if (t.Module.ResolveMethodToken(handle, m.Context) is not HostCallTarget { Method: { } hm }) continue;
                    member = hm.DeclaringType?.FullName + "::" + hm.Name;
                    passed = hm.GetParameters().Select(p => p.ParameterType);
                }
            }
            catch (Exception e) when (e is NotSupportedByInterpreterException or TypeLoadException or MissingMemberException
                or BadImageFormatException or InvalidOperationException or ArgumentException or InvalidCastException)
            {
                continue; // preparing the method reports what cannot be resolved
            }
            foreach (var p in passed)
            {
                var problem = Delegate(p) ?? Interface(p);
                if (problem != null && reported.Add(problem + member))
                    problems.Add($"{t.FullName}::{m.Name} passes {problem.Value.What} to {member}, which is not supported: {problem.Value.Why}");
                else if (problem == null && WideShape(p) is { } shape && reported.Add(shape + member))
                    warnings.Add($"{t.FullName}::{m.Name} passes an interpreted method as {shape} to {member}: a Player built ahead of time makes it only from a registered shape (RegisterShape/RegisterFuncShape), which takes at most 3 parameters; builds with dynamic code are not affected");
            }
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = AotSupport.DelegateInvokeKept)]
    (string What, string Why)? Delegate(Type p)
    {
        if (!typeof(MulticastDelegate).IsAssignableFrom(p) || p == typeof(MulticastDelegate) || p.ContainsGenericParameters) return null;
        if (!delegateVerdicts.TryGetValue(p, out var why))
        {
            why = domain.Delegates.WhyNot(p);
            // the plain reason where no registration could help
            if (why != null && !domain.Delegates.IsShapeRegistered(p) && p.GetMethod("Invoke") is { } invoke && ForwarderRoutes.Obstacle(invoke) is { } obstacle)
                why = obstacle;
            delegateVerdicts[p] = why;
        }
        return why == null ? null : ($"an interpreted method as {DelegateRegistry.Nice(p)}", why);
    }

    /// <summary>An Action or Func of more than 3 parameters that an interpreted method may become: where
    /// generic types cannot be made at run time no registered shape covers it.</summary>
    string? WideShape(Type p)
    {
        if (!typeof(MulticastDelegate).IsAssignableFrom(p) || p == typeof(MulticastDelegate) || p.ContainsGenericParameters) return null;
        if (domain.Delegates.IsShapeRegistered(p) || domain.Delegates.IsConverterRegistered(p)) return null;
        // shapes are the Action and Func types: their type arguments are the parameters (and a Func's result)
        if (!p.IsGenericType || p.Namespace != "System" || !(p.Name.StartsWith("Action`", StringComparison.Ordinal) || p.Name.StartsWith("Func`", StringComparison.Ordinal))) return null;
        int parameters = p.GetGenericArguments().Length - (p.Name.StartsWith("Func`", StringComparison.Ordinal) ? 1 : 0);
        return parameters > 3 ? DelegateRegistry.Nice(p) : null;
    }

    (string What, string Why)? Interface(Type p)
    {
        if (!p.IsInterface || p.ContainsGenericParameters) return null;
        if (!interfaceVerdicts.TryGetValue(p, out var found))
        {
            found = null;
            foreach (var (type, hosts) in implementers)
                if (hosts.Any(p.IsAssignableFrom) && !domain.Adapters.CanServe(type, p)) { found = type.FullName; break; }
            interfaceVerdicts[p] = found;
        }
        return found == null ? null
            : ($"the interpreted type {found} as {DelegateRegistry.Nice(p)}", $"no adapter serves it: register an adapter for the host type {DelegateRegistry.Nice(p)}");
    }
}
