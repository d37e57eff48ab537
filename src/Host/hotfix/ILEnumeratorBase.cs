using Engine;

namespace Pravek.Json.HostILFun;

/// <summary>A one-per-type component base with a static instance: the first component of each type wins.</summary>
public class ILEnumeratorBase<T> : Behaviour where T : Component
{
    /// <summary>The one component of type T; set by the first one created and never cleared.</summary>
    public static T? inst { get; private set; }

    protected void Awake()
    {
        // A plain reference test: an already destroyed first component still counts as present.
        if (inst is not null)
        {
            DestroyImmediate(Owner);
            return;
        }
        inst = Owner.GetComponent<T>();
    }
}

/// <summary>The shared component on which hot-fix routines run.</summary>
public class ILPoolEnumerator : ILEnumeratorBase<ILPoolEnumerator>
{
    readonly WaitSeconds m_waitForOneSecond = new(1f);

    /// <summary>One shared one-second wait instead of a new one per wait.</summary>
    public WaitSeconds waitForOneSecond => m_waitForOneSecond;
}
