using Engine;
using Interpreter;

namespace Pravek.Json.HostILFun;

// Links of the camera and visibility moments.

/// <summary>Forwards "OnPreCull" to the hot-fix object: before a camera on this object culls the scene.</summary>
public class ILLinkOnPreCull : ILLink
{
    MethodHandle? methodInfo;

    public override void LinkBehaviour(object _objClass, string _methodname)
    {
        base.LinkBehaviour(_objClass, _methodname);
        methodInfo = Resolve(0);
        bLinked = true;
    }

    void OnPreCull()
    {
        if (!bLinked) return;
        Forward(methodInfo);
    }
}

/// <summary>Forwards "OnPreRender" to the hot-fix object: before a camera on this object renders.</summary>
public class ILLinkOnPreRender : ILLink
{
    MethodHandle? methodInfo;

    public override void LinkBehaviour(object _objClass, string _methodname)
    {
        base.LinkBehaviour(_objClass, _methodname);
        methodInfo = Resolve(0);
        bLinked = true;
    }

    void OnPreRender()
    {
        if (!bLinked) return;
        Forward(methodInfo);
    }
}

/// <summary>Forwards "OnPostRender" to the hot-fix object: after a camera on this object has rendered.</summary>
public class ILLinkOnPostRender : ILLink
{
    MethodHandle? methodInfo;

    public override void LinkBehaviour(object _objClass, string _methodname)
    {
        base.LinkBehaviour(_objClass, _methodname);
        methodInfo = Resolve(0);
        bLinked = true;
    }

    void OnPostRender()
    {
        if (!bLinked) return;
        Forward(methodInfo);
    }
}

/// <summary>Forwards "OnRenderObject" to the hot-fix object: after a camera has rendered the scene.</summary>
public class ILLinkOnRenderObject : ILLink
{
    MethodHandle? methodInfo;

    public override void LinkBehaviour(object _objClass, string _methodname)
    {
        base.LinkBehaviour(_objClass, _methodname);
        methodInfo = Resolve(0);
        bLinked = true;
    }

    void OnRenderObject()
    {
        if (!bLinked) return;
        Forward(methodInfo);
    }
}

/// <summary>Forwards "OnRenderImage" to the hot-fix object: with a camera's image for post-processing: the source, then the destination (null for the screen); the hot-fix method writes the destination.</summary>
public class ILLinkOnRenderImage : ILLink
{
    MethodHandle? methodInfo;

    public override void LinkBehaviour(object _objClass, string _methodname)
    {
        base.LinkBehaviour(_objClass, _methodname);
        methodInfo = Resolve(2);
        bLinked = true;
    }

    void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (!bLinked) return;
        Forward(methodInfo, source, destination);
    }
}

/// <summary>Forwards "OnBecameVisible" to the hot-fix object: when the object's renderer becomes seen by a camera.</summary>
public class ILLinkOnBecameVisible : ILLink
{
    MethodHandle? methodInfo;

    public override void LinkBehaviour(object _objClass, string _methodname)
    {
        base.LinkBehaviour(_objClass, _methodname);
        methodInfo = Resolve(0);
        bLinked = true;
    }

    void OnBecameVisible()
    {
        if (!bLinked) return;
        Forward(methodInfo);
    }
}

/// <summary>Forwards "OnBecameInvisible" to the hot-fix object: when the object's renderer is no longer seen by any camera.</summary>
public class ILLinkOnBecameInvisible : ILLink
{
    MethodHandle? methodInfo;

    public override void LinkBehaviour(object _objClass, string _methodname)
    {
        base.LinkBehaviour(_objClass, _methodname);
        methodInfo = Resolve(0);
        bLinked = true;
    }

    void OnBecameInvisible()
    {
        if (!bLinked) return;
        Forward(methodInfo);
    }
}
