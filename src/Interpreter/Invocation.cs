namespace Interpreter;

/// <summary>One call of an interpreted method prepared step by step, without allocating: push the
/// instance and the arguments in order, invoke, read the result, dispose (always, also when the call
/// failed). Created by <see cref="Domain.BeginInvoke"/>.</summary>
public ref struct InvocationContext
{
    readonly HotMethod method;
    readonly ExecStack stack;
    readonly int bp;
    readonly int saved;
    int count;
    bool invoked, disposed;

    internal InvocationContext(HotMethod m)
    {
        method = m;
        stack = ExecStack.Current;
        saved = stack.Top;
        bp = saved;
        count = 0;
        invoked = false; disposed = false;
        stack.Top = bp + m.ArgCount + 1;
        if (stack.Top >= ExecStack.Capacity) throw new CallDepthExceededException("interpreter stack exhausted");
    }

    void Push(Value v)
    {
        if (count >= method.ArgCount)
            throw new InvalidOperationException($"{method} takes {method.ArgCount} values (instance included); too many pushed");
        stack.Slots[bp + count++] = v;
    }

    TypeHandle NextType => method.ArgType(count);

    /// <summary>Pushes the instance of an instance method.</summary>
    public void PushInstance(object instance) => Push(Value.Ref(Interop.FromHostObject(instance, method.Declaring)));
    public void PushObject(object? value)
    {
        var t = count < method.ArgCount ? NextType : method.Declaring;
        var v = Interop.FromHost(value, t);
        if (t.Kind == VK.HostStruct) v.O = Kinds.CloneStruct(v.O); // the argument owns its box, not the caller
        Push(v);
    }
    public void PushBool(bool value) => Push(Value.Int(value ? 1 : 0));
    public void PushInt(int value) => Push(Value.Int(value));
    public void PushLong(long value) => Push(Value.Int(value));
    public void PushFloat(float value) => Push(Value.Real(value));
    public void PushDouble(double value) => Push(Value.Real(value));

    /// <summary>Runs the method with the pushed values.</summary>
    public void Invoke()
    {
        if (count != method.ArgCount)
            throw new InvalidOperationException($"{method} takes {method.ArgCount} values (instance included); {count} pushed");
        var t = method.Declaring;
        if (t.InitState != 2) t.EnsureInitialized();
        invoked = true;
        Executor.Run(method, stack.Slots, bp);
    }

    ref Value Result
    {
        get
        {
            if (!invoked) throw new InvalidOperationException("read before Invoke");
            if (!method.ReturnsValue) throw new InvalidOperationException($"{method} returns nothing");
            return ref stack.Slots[bp];
        }
    }

    public readonly bool ReadBool() => ((InvocationContext)this).Result.I != 0;
    public int ReadInt() => (int)Result.I;
    public long ReadLong() => Result.I;
    public float ReadFloat() => (float)Result.D;
    public double ReadDouble() => Result.D;
    /// <summary>The result as a host object of type <typeparamref name="T"/>.</summary>
    public T ReadObject<T>()
    {
        var r = Result;
        return (T)Interop.ToHost(r, method.ReturnType, typeof(T))!;
    }

    /// <summary>Releases the stack space of the call.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        var s = stack.Slots;
        for (int i = 0; i <= method.ArgCount; i++) s[bp + i] = default;
        stack.Top = saved;
    }
}
