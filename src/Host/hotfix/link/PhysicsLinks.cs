using Engine;
using Interpreter;

namespace Pravek.Json.HostILFun;

// Links of the physics contact and trigger moments; each passes the engine's record or the other collider.

/// <summary>Forwards "OnCollisionEnter" to the hot-fix object: when a 3D contact begins.</summary>
public class ILLinkOnCollisionEnter : ILLink
{
    MethodHandle? methodInfo;

    public override void LinkBehaviour(object _objClass, string _methodname)
    {
        base.LinkBehaviour(_objClass, _methodname);
        methodInfo = Resolve(1);
        bLinked = true;
    }

    void OnCollisionEnter(ContactRecord collision)
    {
        if (!bLinked) return;
        Forward(methodInfo, collision);
    }
}

/// <summary>Forwards "OnCollisionStay" to the hot-fix object: each physics step while a 3D contact lasts.</summary>
public class ILLinkOnCollisionStay : ILLink
{
    MethodHandle? methodInfo;

    public override void LinkBehaviour(object _objClass, string _methodname)
    {
        base.LinkBehaviour(_objClass, _methodname);
        methodInfo = Resolve(1);
        bLinked = true;
    }

    void OnCollisionStay(ContactRecord collision)
    {
        if (!bLinked) return;
        Forward(methodInfo, collision);
    }
}

/// <summary>Forwards "OnCollisionExit" to the hot-fix object: when a 3D contact ends.</summary>
public class ILLinkOnCollisionExit : ILLink
{
    MethodHandle? methodInfo;

    public override void LinkBehaviour(object _objClass, string _methodname)
    {
        base.LinkBehaviour(_objClass, _methodname);
        methodInfo = Resolve(1);
        bLinked = true;
    }

    void OnCollisionExit(ContactRecord collision)
    {
        if (!bLinked) return;
        Forward(methodInfo, collision);
    }
}

/// <summary>Forwards "OnCollisionEnter2D" to the hot-fix object: when a 2D contact begins.</summary>
public class ILLinkOnCollisionEnter2D : ILLink
{
    MethodHandle? methodInfo;

    public override void LinkBehaviour(object _objClass, string _methodname)
    {
        base.LinkBehaviour(_objClass, _methodname);
        methodInfo = Resolve(1);
        bLinked = true;
    }

    void OnCollisionEnter2D(ContactRecord2D collision)
    {
        if (!bLinked) return;
        Forward(methodInfo, collision);
    }
}

/// <summary>Forwards "OnCollisionStay2D" to the hot-fix object: each physics step while a 2D contact lasts.</summary>
public class ILLinkOnCollisionStay2D : ILLink
{
    MethodHandle? methodInfo;

    public override void LinkBehaviour(object _objClass, string _methodname)
    {
        base.LinkBehaviour(_objClass, _methodname);
        methodInfo = Resolve(1);
        bLinked = true;
    }

    void OnCollisionStay2D(ContactRecord2D collision)
    {
        if (!bLinked) return;
        Forward(methodInfo, collision);
    }
}

/// <summary>Forwards "OnCollisionExit2D" to the hot-fix object: when a 2D contact ends.</summary>
public class ILLinkOnCollisionExit2D : ILLink
{
    MethodHandle? methodInfo;

    public override void LinkBehaviour(object _objClass, string _methodname)
    {
        base.LinkBehaviour(_objClass, _methodname);
        methodInfo = Resolve(1);
        bLinked = true;
    }

    void OnCollisionExit2D(ContactRecord2D collision)
    {
        if (!bLinked) return;
        Forward(methodInfo, collision);
    }
}

/// <summary>Forwards "OnTriggerEnter" to the hot-fix object: when another 3D collider enters this object's trigger.</summary>
public class ILLinkOnTriggerEnter : ILLink
{
    MethodHandle? methodInfo;

    public override void LinkBehaviour(object _objClass, string _methodname)
    {
        base.LinkBehaviour(_objClass, _methodname);
        methodInfo = Resolve(1);
        bLinked = true;
    }

    void OnTriggerEnter(Collider other)
    {
        if (!bLinked) return;
        Forward(methodInfo, other);
    }
}

/// <summary>Forwards "OnTriggerStay" to the hot-fix object: each physics step while another 3D collider stays inside.</summary>
public class ILLinkOnTriggerStay : ILLink
{
    MethodHandle? methodInfo;

    public override void LinkBehaviour(object _objClass, string _methodname)
    {
        base.LinkBehaviour(_objClass, _methodname);
        methodInfo = Resolve(1);
        bLinked = true;
    }

    void OnTriggerStay(Collider other)
    {
        if (!bLinked) return;
        Forward(methodInfo, other);
    }
}

/// <summary>Forwards "OnTriggerExit" to the hot-fix object: when another 3D collider leaves the trigger.</summary>
public class ILLinkOnTriggerExit : ILLink
{
    MethodHandle? methodInfo;

    public override void LinkBehaviour(object _objClass, string _methodname)
    {
        base.LinkBehaviour(_objClass, _methodname);
        methodInfo = Resolve(1);
        bLinked = true;
    }

    void OnTriggerExit(Collider other)
    {
        if (!bLinked) return;
        Forward(methodInfo, other);
    }
}

/// <summary>Forwards "OnTriggerEnter2D" to the hot-fix object: when another 2D collider enters this object's trigger.</summary>
public class ILLinkOnTriggerEnter2D : ILLink
{
    MethodHandle? methodInfo;

    public override void LinkBehaviour(object _objClass, string _methodname)
    {
        base.LinkBehaviour(_objClass, _methodname);
        methodInfo = Resolve(1);
        bLinked = true;
    }

    void OnTriggerEnter2D(Collider2D other)
    {
        if (!bLinked) return;
        Forward(methodInfo, other);
    }
}

/// <summary>Forwards "OnTriggerStay2D" to the hot-fix object: each physics step while another 2D collider stays inside.</summary>
public class ILLinkOnTriggerStay2D : ILLink
{
    MethodHandle? methodInfo;

    public override void LinkBehaviour(object _objClass, string _methodname)
    {
        base.LinkBehaviour(_objClass, _methodname);
        methodInfo = Resolve(1);
        bLinked = true;
    }

    void OnTriggerStay2D(Collider2D other)
    {
        if (!bLinked) return;
        Forward(methodInfo, other);
    }
}

/// <summary>Forwards "OnTriggerExit2D" to the hot-fix object: when another 2D collider leaves the trigger.</summary>
public class ILLinkOnTriggerExit2D : ILLink
{
    MethodHandle? methodInfo;

    public override void LinkBehaviour(object _objClass, string _methodname)
    {
        base.LinkBehaviour(_objClass, _methodname);
        methodInfo = Resolve(1);
        bLinked = true;
    }

    void OnTriggerExit2D(Collider2D other)
    {
        if (!bLinked) return;
        Forward(methodInfo, other);
    }
}
