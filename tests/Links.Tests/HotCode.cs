/*
 * Holds, as one string constant, the small C# classes that the link tests create in the
 * interpreter by full names such as HotGame.Probe. Most of them pass themselves to
 * ILLink.AddComponent in their constructor, together with a scene object and the link types
 * wanted. When a link forwards an engine callback, the method here reports its own name and
 * arguments to Seen.Note, and the tests read them back through Seen. To the test project's
 * compiler this is only text, so a mistake inside it shows up when the tests run, not when they
 * are built.
 */
namespace Links.Tests;

/// <summary>The hot-fix code the link tests run in the interpreter.</summary>
public static class HotCode
{
    /// <summary>
    /// Names in this text are looked up as strings, so they must agree with the tests. Each Probe
    /// method bears the name of a LinkType member, because the moment tests go through the enum and
    /// read Seen.Of(type.ToString()); a new member needs a method here too. The links field is read
    /// with GetField("links"), and One takes an int because it is invoked from the host with
    /// (int)type. Failing notes its call before it throws, so three frames give three notes as well
    /// as three errors. DerivedProbe declares no Update, which forces the lookup to go on to
    /// ProbeBase.
    /// </summary>
    public const string Source = """
        using System;
        using System.Collections.Generic;
        using Engine;
        using Pravek.Json.HostILFun;
        using Links.Tests;

        namespace HotGame
        {
            // Links itself to a scene object and notes every callback with its arguments.
            public class Probe
            {
                public List<ILLink> links;

                public Probe(SceneObject go, LinkType[] types) { links = ILLink.AddComponent(this, go, types); }

                // The array made by hot-fix code itself.
                public static Probe One(SceneObject go, int type) { return new Probe(go, new[] { (LinkType)type }); }

                void FixedUpdate() { Seen.Note("FixedUpdate"); }
                void LateUpdate() { Seen.Note("LateUpdate"); }
                void Update() { Seen.Note("Update"); }
                void OnGUI() { Seen.Note("OnGUI"); }
                void OnEnable() { Seen.Note("OnEnable"); }
                void OnDisable() { Seen.Note("OnDisable"); }
                void OnDestroy() { Seen.Note("OnDestroy"); }
                void OnApplicationFocus(bool focus) { Seen.Note("OnApplicationFocus", focus); }
                void OnApplicationQuit() { Seen.Note("OnApplicationQuit"); }
                void OnBecameInvisible() { Seen.Note("OnBecameInvisible"); }
                void OnBecameVisible() { Seen.Note("OnBecameVisible"); }
                void OnCollisionEnter(ContactRecord c) { Seen.Note("OnCollisionEnter", c); }
                void OnCollisionStay(ContactRecord c) { Seen.Note("OnCollisionStay", c); }
                void OnCollisionExit(ContactRecord c) { Seen.Note("OnCollisionExit", c); }
                void OnCollisionEnter2D(ContactRecord2D c) { Seen.Note("OnCollisionEnter2D", c); }
                void OnCollisionStay2D(ContactRecord2D c) { Seen.Note("OnCollisionStay2D", c); }
                void OnCollisionExit2D(ContactRecord2D c) { Seen.Note("OnCollisionExit2D", c); }
                void OnTriggerEnter(Collider other) { Seen.Note("OnTriggerEnter", other); }
                void OnTriggerStay(Collider other) { Seen.Note("OnTriggerStay", other); }
                void OnTriggerExit(Collider other) { Seen.Note("OnTriggerExit", other); }
                void OnTriggerEnter2D(Collider2D other) { Seen.Note("OnTriggerEnter2D", other); }
                void OnTriggerStay2D(Collider2D other) { Seen.Note("OnTriggerStay2D", other); }
                void OnTriggerExit2D(Collider2D other) { Seen.Note("OnTriggerExit2D", other); }
                void OnPreCull() { Seen.Note("OnPreCull"); }
                void OnPreRender() { Seen.Note("OnPreRender"); }
                void OnPostRender() { Seen.Note("OnPostRender"); }
                void OnRenderObject() { Seen.Note("OnRenderObject"); }
                void OnRenderImage(RenderTexture source, RenderTexture destination) { Seen.Note("OnRenderImage", source, destination); }
            }

            // The callback lives on an interpreted base type.
            public class ProbeBase
            {
                protected void Update() { Seen.Note("Update"); }
            }

            public class DerivedProbe : ProbeBase
            {
                public DerivedProbe(SceneObject go) { ILLink.AddComponent(this, go, new[] { LinkType.Update }); }
            }

            // The right names with other parameter counts.
            public class WrongCounts
            {
                public WrongCounts(SceneObject go, LinkType[] types) { ILLink.AddComponent(this, go, types); }

                void Update(int frame) { Seen.Note("Update", frame); }
                void OnApplicationFocus() { Seen.Note("OnApplicationFocus"); }
                void OnRenderImage(RenderTexture source) { Seen.Note("OnRenderImage", source); }
            }

            // String forms that do and do not name the type.
            public class Renamed
            {
                public Renamed(SceneObject go, LinkType[] types) { ILLink.AddComponent(this, go, types); }
                public override string ToString() { return "Renamed"; }
                void Update() { Seen.Note("Update"); }
                void LateUpdate() { Seen.Note("LateUpdate"); }
            }

            public class SelfNamed
            {
                public SelfNamed(SceneObject go, LinkType[] types) { ILLink.AddComponent(this, go, types); }
                public override string ToString() { return "HotGame.SelfNamed"; }
                void Update() { Seen.Note("Update"); }
                void LateUpdate() { Seen.Note("LateUpdate"); }
            }

            // Fails inside the hot-fix method on every call.
            public class Failing
            {
                public Failing(SceneObject go, LinkType[] types) { ILLink.AddComponent(this, go, types); }
                void Update() { Seen.Note("Update"); throw new InvalidOperationException("hot failure"); }
            }

            // Not linked by its constructor: the tests link it themselves.
            public class Plain
            {
                void Update() { Seen.Note("Update"); }
            }
        }
        """;
}
