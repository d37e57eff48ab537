using Engine;
using Interpreter;

namespace Pravek.Json.HostILFun;

// Links of the per-frame, physics-step and GUI callbacks and of the component's own lifecycle.

/// <summary>Forwards "FixedUpdate" to the hot-fix object: each physics step.</summary>
public class ILLinkFixedUpdate : ILLink
{
    MethodHandle? methodInfo;

    public override void LinkBehaviour(object _objClass, string _methodname)
    {
        base.LinkBehaviour(_objClass, _methodname);
        methodInfo = Resolve(0);
        bLinked = true;
    }

    void FixedUpdate()
    {
        if (!bLinked) return;
        Forward(methodInfo);
    }
}

/// <summary>Forwards "LateUpdate" to the hot-fix object: each frame, after all per-frame updates.</summary>
public class ILLinkLateUpdate : ILLink
{
    MethodHandle? methodInfo;

    public override void LinkBehaviour(object _objClass, string _methodname)
    {
        base.LinkBehaviour(_objClass, _methodname);
        methodInfo = Resolve(0);
        bLinked = true;
    }

    void LateUpdate()
    {
        if (!bLinked) return;
        Forward(methodInfo);
    }
}

/// <summary>Forwards "Update" to the hot-fix object: each frame.</summary>
public class ILLinkUpdate : ILLink
{
    MethodHandle? methodInfo;

    public override void LinkBehaviour(object _objClass, string _methodname)
    {
        base.LinkBehaviour(_objClass, _methodname);
        methodInfo = Resolve(0);
        bLinked = true;
    }

    void Update()
    {
        if (!bLinked) return;
        Forward(methodInfo);
    }
}

/// <summary>Forwards "OnGUI" to the hot-fix object: each immediate-mode GUI pass.</summary>
public class ILLinkOnGUI : ILLink
{
    MethodHandle? methodInfo;

    public override void LinkBehaviour(object _objClass, string _methodname)
    {
        base.LinkBehaviour(_objClass, _methodname);
        methodInfo = Resolve(0);
        bLinked = true;
    }

    void OnGUI()
    {
        if (!bLinked) return;
        Forward(methodInfo);
    }
}

/// <summary>Forwards "OnEnable" to the hot-fix object: when the component or its object is enabled (not the enable raised while it is attached: it is not linked yet).</summary>
public class ILLinkOnEnable : ILLink
{
    MethodHandle? methodInfo;

    public override void LinkBehaviour(object _objClass, string _methodname)
    {
        base.LinkBehaviour(_objClass, _methodname);
        methodInfo = Resolve(0);
        bLinked = true;
    }

    void OnEnable()
    {
        if (!bLinked) return;
        Forward(methodInfo);
    }
}

/// <summary>Forwards "OnDisable" to the hot-fix object: when the component or its object is disabled, the last callback it forwards.</summary>
public class ILLinkOnDisable : ILLink
{
    MethodHandle? methodInfo;

    public override void LinkBehaviour(object _objClass, string _methodname)
    {
        base.LinkBehaviour(_objClass, _methodname);
        methodInfo = Resolve(0);
        bLinked = true;
    }

    void OnDisable()
    {
        if (!bLinked) return;
        Forward(methodInfo);
    }
}

/// <summary>Forwards "OnDestroy" to the hot-fix object: when the component or its object is destroyed, the last callback it forwards.</summary>
public class ILLinkOnDestroy : ILLink
{
    MethodHandle? methodInfo;

    public override void LinkBehaviour(object _objClass, string _methodname)
    {
        base.LinkBehaviour(_objClass, _methodname);
        methodInfo = Resolve(0);
        bLinked = true;
    }

    void OnDestroy()
    {
        if (!bLinked) return;
        Forward(methodInfo);
    }
}

/// <summary>Forwards "OnApplicationFocus" to the hot-fix object: when the app gains (true) or loses (false) focus.</summary>
public class ILLinkOnApplicationFocus : ILLink
{
    MethodHandle? methodInfo;

    public override void LinkBehaviour(object _objClass, string _methodname)
    {
        base.LinkBehaviour(_objClass, _methodname);
        methodInfo = Resolve(1);
        bLinked = true;
    }

    void OnApplicationFocus(bool focus)
    {
        if (!bLinked) return;
        ForwardFlag(methodInfo, focus);
    }
}

/// <summary>Forwards "OnApplicationQuit" to the hot-fix object: when the app is about to quit.</summary>
public class ILLinkOnApplicationQuit : ILLink
{
    MethodHandle? methodInfo;

    public override void LinkBehaviour(object _objClass, string _methodname)
    {
        base.LinkBehaviour(_objClass, _methodname);
        methodInfo = Resolve(0);
        bLinked = true;
    }

    void OnApplicationQuit()
    {
        if (!bLinked) return;
        Forward(methodInfo);
    }
}
