using Engine;
using Interpreter;
using Packages.Gestures;
using Pravek.Json.HostILFun;

// What a new interpreter domain gets from the loader: the delegate converters right after it is
// created, the adapters and delegate shapes right after the assembly is loaded.
public partial class ILRoot
{
    // Created on first use and kept for the process: every later domain gets the same function objects.
    static Func<Delegate, Delegate>? voidCallbackConverter;
    static Func<Delegate, Delegate>? textCallbackConverter;
    static Func<Delegate, Delegate>? gestureCallbackConverter;

    /// <summary>The converter functions registered with every domain, in registration order.</summary>
    public static IReadOnlyList<Func<Delegate, Delegate>> DelegateConverters =>
        [VoidCallbackConverter, TextCallbackConverter, GestureCallbackConverter];

    static Func<Delegate, Delegate> VoidCallbackConverter => voidCallbackConverter ??= act =>
    {
        var c = new ConvertedCallback { act = act };
        return new EventCallback(c.Invoke);
    };

    static Func<Delegate, Delegate> TextCallbackConverter => textCallbackConverter ??= act =>
    {
        var c = new ConvertedCallback { act = act };
        return new EventCallback<string>(c.Invoke);
    };

    static Func<Delegate, Delegate> GestureCallbackConverter => gestureCallbackConverter ??= act =>
    {
        var c = new ConvertedCallback { act = act };
        return new GestureStateUpdated(c.Invoke);
    };

    /// <summary>Registers the three delegate converters with a domain.</summary>
    public static void RegisterDelegateConverters(Domain domain)
    {
        domain.Delegates.RegisterConverter<EventCallback>(VoidCallbackConverter);
        domain.Delegates.RegisterConverter<EventCallback<string>>(TextCallbackConverter);
        domain.Delegates.RegisterConverter<GestureStateUpdated>(GestureCallbackConverter);
    }

    void SetupCLRRedirectionAndBindingAdaptor() => SetupInterpreter(appdomain!);

    /// <summary>The interpreter set-up the loader makes right after loading: two adapters, two delegate shapes.</summary>
    public static void SetupInterpreter(Domain domain)
    {
        domain.RegisterAdapter(new RoutineAdapter());
        domain.RegisterAdapter(new AsyncStateMachineAdapter());
        domain.Delegates.RegisterShape<GestureRecognizer>();
        domain.Delegates.RegisterShape<string>();
    }

    /// <summary>Holds the interpreter's delegate for one converted callback; the invocation fails when it is of another shape.</summary>
    sealed class ConvertedCallback
    {
        public Delegate? act;

        public void Invoke() => Exactly<Action>()();

        public void Invoke(string text) => Exactly<Action<string>>()(text);

        public void Invoke(GestureRecognizer recognizer) => Exactly<Action<GestureRecognizer>>()(recognizer);

        // Exactly the source type: a plain cast would also let a variant delegate (an Action<object> for an Action<string>) through.
        T Exactly<T>() where T : Delegate =>
            act?.GetType() == typeof(T)
                ? (T)act
                : throw new InvalidCastException($"Unable to cast object of type '{act?.GetType().FullName ?? "null"}' to type '{typeof(T).FullName}'.");
    }
}
