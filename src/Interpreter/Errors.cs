using System.Text;

namespace Interpreter;

/// <summary>Base of the errors that the interpreter itself raises.</summary>
public class InterpreterException : Exception
{
    public InterpreterException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>The hot-fix assembly bytes (or its symbols) could not be read.</summary>
public sealed class AssemblyLoadException : InterpreterException
{
    public AssemblyLoadException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>Interpreted calls nested deeper than the domain allows (runaway recursion).</summary>
public sealed class CallDepthExceededException : InterpreterException
{
    public CallDepthExceededException(string message) : base(message) { }
}

/// <summary>One call from host code into hot-fix code took more steps than <see cref="Domain.StepLimit"/> allows.</summary>
public sealed class StepLimitExceededException : InterpreterException
{
    public StepLimitExceededException(string message) : base(message) { }
}

/// <summary>Hot-fix code used something the interpreter does not support, or a registration is missing.</summary>
public sealed class NotSupportedByInterpreterException : InterpreterException
{
    public NotSupportedByInterpreterException(string message) : base(message) { }
}

/// <summary>One interpreted frame of a hot-fix stack trace.</summary>
public sealed record HotStackFrame(string TypeName, string MethodName, int ILOffset, string? File, int Line)
{
    public override string ToString()
    {
        var s = $"at {TypeName}::{MethodName} (IL_{ILOffset:X4})";
        return File != null ? $"{s} in {File}:line {Line}" : s;
    }
}

/// <summary>The hot-fix stack trace attached to an exception that passed through interpreted frames.
/// The exception keeps its own type and message; the trace travels in <see cref="Exception.Data"/>.</summary>
public static class HotStackTrace
{
    const string Key = "Interpreter.HotStackTrace";

    /// <summary>Interpreted frames the exception passed through, innermost first; empty when none.</summary>
    public static IReadOnlyList<HotStackFrame> Of(Exception e) =>
        e.Data[Key] is List<HotStackFrame> l ? l : Array.Empty<HotStackFrame>();

    /// <summary>The trace as text, one frame a line.</summary>
    public static string Format(Exception e)
    {
        var sb = new StringBuilder();
        foreach (var f in Of(e)) sb.Append("   ").Append(f).Append('\n');
        return sb.ToString();
    }

    internal static void Append(Exception e, HotStackFrame f)
    {
        try
        {
            if (e.Data[Key] is not List<HotStackFrame> l) { l = new List<HotStackFrame>(); e.Data[Key] = l; }
            l.Add(f);
        }
        catch (Exception) { /* some exceptions carry a read-only data dictionary */ }
    }

    internal static void Reset(Exception e)
    {
        try { e.Data.Remove(Key); } catch (Exception) { }
    }
}
