/*
 * Entering and leaving each hand their own three arrays of name and value pairs to one shared
 * routine, which writes them to the animator passed in; earlier values are not remembered, so
 * leaving restores only what the exit arrays spell out.
 */
using Engine;

namespace Pravek.Json.HostILFun;

/// <summary>Sets animator parameters when its animator state is entered and left.</summary>
public class ILAnimatorParmChange : StateBehaviour
{
    /// <summary>
    /// Empty by default, so an unfilled array writes nothing; a null one would make the loop in
    /// Apply throw.
    /// </summary>
    public BoolData[] BoolExit = [];
    public FloatData[] FloatExit = [];
    public IntData[] IntExit = [];
    public BoolData[] BoolEnter = [];
    public FloatData[] FloatEnter = [];
    public IntData[] IntEnter = [];

    [Serializable] public struct BoolData { public string name; public bool data; }
    [Serializable] public struct FloatData { public string name; public float data; }
    [Serializable] public struct IntData { public string name; public int data; }

    public override void OnStateEnter(Animator animator, AnimatorStateInfo info, int layerIndex) =>
        Apply(animator, BoolEnter, FloatEnter, IntEnter);

    public override void OnStateExit(Animator animator, AnimatorStateInfo info, int layerIndex) =>
        Apply(animator, BoolExit, FloatExit, IntExit);

    static void Apply(Animator animator, BoolData[] bools, FloatData[] floats, IntData[] ints)
    {
        // Written in array order, so for a name listed twice, false then true, the later value
        // true is set last.
        foreach (var b in bools) animator.SetBool(b.name, b.data);
        foreach (var f in floats) animator.SetFloat(f.name, f.data);
        foreach (var i in ints) animator.SetInteger(i.name, i.data);
    }
}
