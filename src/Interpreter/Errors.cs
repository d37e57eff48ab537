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
            ShowInStackTrace(e, l);
        }
        catch (Exception) { /* some exceptions carry a read-only data dictionary */ }
    }

    internal static void Reset(Exception e)
    {
        try
        {
            if (e.Data[TextKey] is Shown shown && ReferenceEquals(RemoteText?.GetValue(e), shown.Written)) RemoteText!.SetValue(e, shown.Before);
            e.Data.Remove(Key);
            e.Data.Remove(TextKey);
        }
        catch (Exception) { }
    }

    // ---- the interpreted frames in the exception's own text --------------------------------------

    const string TextKey = "Interpreter.HotStackTrace.Text";
    const int TextEnds = 100;

    /// <summary>What the exception's stack trace text held before interpreted frames were put in front
    /// of it (Before), the frames put there from index From on, and the text written (Written).</summary>
    sealed record Shown(string? Before, int From, string Written);

    /// <summary>The runtime's own text put in front of an exception's stack trace (what it keeps from an
    /// earlier throw when an exception is rethrown). The interpreted frames go there, so that
    /// <see cref="Exception.StackTrace"/> and <see cref="Exception.ToString"/> of any exception that
    /// passed through hot-fix code show them to whoever logs it. Null where the runtime has no such
    /// field; the frames are then only in <see cref="Of"/>.</summary>
    static readonly System.Reflection.FieldInfo? RemoteText =
        typeof(Exception).GetField("_remoteStackTraceString", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic) is { FieldType: var ft } f
        && ft == typeof(string) ? f : null;

    static void ShowInStackTrace(Exception e, List<HotStackFrame> frames)
    {
        if (RemoteText == null) return;
        var current = (string?)RemoteText.GetValue(e);
        var shown = e.Data[TextKey] as Shown;
        // Someone else changed the text since (a rethrow keeps the trace so far in it): build on that.
        if (shown == null || !ReferenceEquals(current, shown.Written)) shown = new Shown(current, frames.Count - 1, "");
        var sb = new StringBuilder(shown.Before);
        // A deep trace (runaway recursion) shows its innermost and outermost frames, so that each frame
        // costs the same to add.
        int n = frames.Count - shown.From;
        for (int i = shown.From; i < frames.Count; i++)
        {
            if (n > 2 * TextEnds && i == shown.From + TextEnds)
            {
                sb.Append("   ... ").Append(n - 2 * TextEnds).Append(" more interpreted frames ...").Append(Environment.NewLine);
                i = frames.Count - TextEnds - 1;
                continue;
            }
            sb.Append("   ").Append(frames[i]).Append(Environment.NewLine);
        }
        var text = sb.ToString();
        RemoteText.SetValue(e, text);
        e.Data[TextKey] = shown with { Written = text };
    }
}
