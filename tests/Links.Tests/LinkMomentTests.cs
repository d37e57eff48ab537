/*
 * Checks for every LinkType except None that the engine's callback reaches the hot-fix method of
 * the same name with the right arguments. The test hands Drive an action that creates and links a
 * probe; Drive builds the scene, runs that action at the point the moment needs, raises the moment
 * and returns the expected calls. The result has one inner array of arguments per call, so [[]]
 * means one call without arguments. Seen supplies the actual calls, and Describe turns records and
 * temporary images into values that can be compared.
 */
using Engine;
using Interpreter;
using Pravek.Json.HostILFun;

namespace Links.Tests;

/// <summary>Every link class forwards the engine's own moment, with its arguments, into the hot-fix method of its name.</summary>
public class LinkMomentTests : LinkTest
{
    /// <summary>
    /// The cases come from the enum, so a new member is tested at once. Without a branch of its own
    /// in Drive it would fall through to the contact set-up.
    /// </summary>
    public static TheoryData<LinkType> EveryLink => new(Enum.GetValues<LinkType>().Where(t => t != LinkType.None));

    [Theory]
    [MemberData(nameof(EveryLink))]
    public void Each_link_forwards_its_engine_moment_with_its_arguments(LinkType type)
    {
        var expected = Drive(type, go =>
        {
            // One is static, hence the null instance. The type travels as an int and is cast back
            // inside the hot-fix code.
            var probe = (HotObject)domain.Invoke("HotGame.Probe", "One", null, go, (int)type)!;
            var link = Assert.Single((List<ILLink>)probe.GetField("links")!);
            Assert.Equal("Pravek.Json.HostILFun.ILLink" + type, link.GetType().FullName);
            // The link must be the newest component, so Drive has to add all other components to
            // an object before it links it.
            Assert.Same(link, go.Components.Last());
        });

        Assert.Equal(expected, Seen.Of(type.ToString()).Select(args => args.Select(Describe).ToArray()).ToArray());
        Assert.Empty(errors);
    }

    // Records are compared by the two colliders they join (receiver first), temporary images by their size.
    static object? Describe(object? arg) => arg switch
    {
        ContactRecord r => ((ColliderBase)r.ThisCollider, (ColliderBase)r.Collider),
        ContactRecord2D r => ((ColliderBase)r.ThisCollider, (ColliderBase)r.Collider),
        RenderTexture { Name: "Temporary" } t => ("temporary", t.Width, t.Height),
        _ => arg,
    };

    /// <summary>Sets up the scene for one moment, links a probe to the object that hears it, raises the moment, and gives the calls expected.</summary>
    static object?[][] Drive(LinkType type, Action<SceneObject> link)
    {
        var thing = new SceneObject("thing");
        switch (type)
        {
            case LinkType.Update or LinkType.LateUpdate or LinkType.FixedUpdate or LinkType.OnGUI:
                link(thing);
                Step(2);
                // Two steps, two calls, neither with arguments.
                return [[], []];
            case LinkType.OnApplicationFocus:
                link(thing);
                GameLoop.SetFocus(false);
                GameLoop.SetFocus(true);
                return [[false], [true]];
            case LinkType.OnApplicationQuit:
                link(thing);
                Step();
                GameLoop.Quit();
                return [[]];
            case LinkType.OnEnable:
                // The enable raised while the link is being attached comes before it is linked: dropped.
                link(thing);
                Assert.Empty(Seen.Calls);
                thing.SetActive(false);
                thing.SetActive(true);
                return [[]];
            case LinkType.OnDisable:
                link(thing);
                thing.SetActive(false);
                Step();
                return [[]];
            case LinkType.OnDestroy:
                link(thing);
                EngineObject.Destroy(thing);
                // Destroy takes effect at the end of the frame, so a step is needed; the second
                // step shows that the call is not repeated.
                Step(2);
                return [[]];
        }

        if (type is LinkType.OnPreCull or LinkType.OnPreRender or LinkType.OnPostRender or LinkType.OnRenderImage
            or LinkType.OnRenderObject or LinkType.OnBecameVisible or LinkType.OnBecameInvisible)
        {
            var eye = new SceneObject("eye");
            // From z = -10 the camera has the quad at the origin in view, which the visibility and
            // render moments depend on.
            eye.Transform.Position = new Vector3(0, 0, -10);
            var cam = eye.AddComponent<Camera>();
            cam.targetTexture = new RenderTexture(64, 32);
            thing.AddComponent<MeshRenderer>().mesh = Quad();
            switch (type)
            {
                case LinkType.OnRenderImage:
                    link(eye);
                    Step();
                    // The link hands the image on and leaves the destination to the hot-fix method.
                    Assert.Equal(0, Rendering.CopiesThisFrame);
                    // The source is a temporary image of the camera target's size, 64 by 32, and
                    // the destination is the target texture itself.
                    return [[("temporary", 64, 32), cam.targetTexture]];
                case LinkType.OnBecameVisible:
                    link(thing);
                    // Two visible frames still give one call, since the moment is the change to
                    // visible and not each frame drawn.
                    Step(2);
                    return [[]];
                case LinkType.OnBecameInvisible:
                    link(thing);
                    // The quad has to be seen once first, because becoming invisible is a change
                    // too. Moving it to z = -50 then puts it behind the camera.
                    Step();
                    Assert.Empty(Seen.Calls);
                    thing.Transform.Position = new Vector3(0, 0, -50);
                    Step(2);
                    return [[]];
                case LinkType.OnRenderObject:
                    link(thing);
                    Step();
                    return [[]];
                default:
                    // The remaining moments, before the cull and around the render, are heard on
                    // the camera's own object.
                    link(eye);
                    Step();
                    return [[]];
            }
        }

        // Contacts and triggers: a kinematic body moves onto the linked standing collider and away again.
        var name = type.ToString();
        // The member's name picks the set-up: OnTriggerExit2D gives 2D colliders, a trigger, and a
        // last step that moves the body away.
        var is2D = name.EndsWith("2D", StringComparison.Ordinal);
        var trigger = name.StartsWith("OnTrigger", StringComparison.Ordinal);
        var mover = new SceneObject("mover");
        mover.Transform.Position = new Vector3(-10, 0, 0);
        // Both are typed as ColliderBase so that the expected tuple has the same type as the one
        // Describe builds; boxed tuples of different element types are never equal.
        ColliderBase moving, standing;
        if (is2D)
        {
            mover.AddComponent<RigidBody2D>().IsKinematic = true;
            moving = mover.AddComponent<ColliderBox2D>();
            standing = thing.AddComponent<ColliderBox2D>();
        }
        else
        {
            mover.AddComponent<RigidBody>().IsKinematic = true;
            moving = mover.AddComponent<ColliderBox>();
            standing = thing.AddComponent<ColliderBox>();
        }
        standing.IsTrigger = trigger;
        link(thing);
        // This step runs with the bodies ten units apart, so the contact begins in the step after
        // the move and not while linking.
        Step();
        mover.Transform.Position = new Vector3(0.5f, 0.2f, 0);
        Step();
        // The first step in contact raises the enter, so a stay needs one more step, and just one,
        // as a single call is expected.
        if (name.Contains("Stay", StringComparison.Ordinal)) Step();
        if (name.Contains("Exit", StringComparison.Ordinal))
        {
            mover.Transform.Position = new Vector3(10, 0, 0);
            Step();
        }
        // A trigger callback receives the other collider directly; a collision callback receives a
        // record, compared as receiver and then other.
        return [[trigger ? moving : (standing, moving)]];
    }

    static Mesh Quad()
    {
        var m = new Mesh();
        m.Vertices = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)];
        // Two triangles share the diagonal from corner 0 to corner 2 and together fill the unit
        // square around the origin.
        m.Triangles = [0, 1, 2, 0, 2, 3];
        return m;
    }
}
