/*
 * Checks what ToString gives on the host-side adaptor objects that stand for hot-fix types built
 * on Behaviour, IEnumerator or IAsyncStateMachine. The hot-fix code in Source is loaded at run
 * time through the inherited Load, and its Make method builds the object that a test row names.
 * The theory checks the adaptor's type before its text, so a row can't pass on some other host
 * object. The last test creates an adaptor from host code alone, with no hot-fix instance behind
 * it.
 */
using Engine;
using Pravek.Json.HostILFun;

namespace AdaptersTests;

public class StringConversionTests : HotFixTest
{
    /// <summary>
    /// The types come in pairs: the Plain one leaves ToString alone and the Named one overrides it.
    /// The case labels in Make must match the first argument of the InlineData rows, since any
    /// other string throws ArgumentException.
    /// </summary>
    const string Source = """
        using System;
        using System.Collections;
        using System.Runtime.CompilerServices;
        using Engine;

        namespace Hot
        {
            public class PlainBehaviour : Behaviour { }
            public class NamedBehaviour : Behaviour { public override string ToString() => "behaviour " + Name; }

            public class PlainRoutine : IEnumerator
            {
                public object Current => null;
                public bool MoveNext() => false;
                public void Reset() { }
            }

            public class NamedRoutine : PlainRoutine { public override string ToString() => "routine"; }

            public class PlainMachine : IAsyncStateMachine
            {
                public void MoveNext() { }
                public void SetStateMachine(IAsyncStateMachine stateMachine) { }
            }

            public class NamedMachine : PlainMachine { public override string ToString() => "machine"; }

            public static class Objects
            {
                public static object Make(string type)
                {
                    switch (type)
                    {
                        case "PlainBehaviour": return new SceneObject("Plain").AddComponent<PlainBehaviour>();
                        case "NamedBehaviour": return new SceneObject("Named").AddComponent<NamedBehaviour>();
                        case "PlainRoutine": return (IEnumerator)new PlainRoutine();
                        case "NamedRoutine": return (IEnumerator)new NamedRoutine();
                        case "PlainMachine": return (IAsyncStateMachine)new PlainMachine();
                        case "NamedMachine": return (IAsyncStateMachine)new NamedMachine();
                        default: throw new ArgumentException(type);
                    }
                }
            }
        }
        """;

    // The engine's behaviour base has a conversion of its own; a hot-fix type that doesn't override still gives its full name.
    [Theory]
    [InlineData("PlainBehaviour", typeof(BehaviourAdapter.Adaptor), "Hot.PlainBehaviour")]
    [InlineData("NamedBehaviour", typeof(BehaviourAdapter.Adaptor), "behaviour Named")]
    [InlineData("PlainRoutine", typeof(RoutineAdapter.Adaptor), "Hot.PlainRoutine")]
    [InlineData("NamedRoutine", typeof(RoutineAdapter.Adaptor), "routine")]
    [InlineData("PlainMachine", typeof(AsyncStateMachineAdapter.Adaptor), "Hot.PlainMachine")]
    [InlineData("NamedMachine", typeof(AsyncStateMachineAdapter.Adaptor), "machine")]
    public void The_text_is_the_hot_fix_override_or_else_the_hot_fix_type_name(string type, Type adaptor, string text)
    {
        // Make is static, so null goes where an instance would be passed.
        var host = Load(Source).Invoke("Hot.Objects", "Make", null, type)!;
        // IsType wants exactly this type; an instance of a derived type would fail.
        Assert.IsType(adaptor, host);
        Assert.Equal(text, host.ToString());
    }

    [Fact]
    public void A_behaviour_not_yet_paired_is_named_as_an_engine_component()
    {
        // No hot-fix object exists here to supply a type name, so the text is built from the
        // object's name and the host type's own short name.
        var unpaired = new SceneObject("Unpaired").AddComponent<BehaviourAdapter.Adaptor>();
        Assert.Equal("Unpaired (Adaptor)", unpaired.ToString());
    }
}
