/*
 * Checks which contact and trigger methods the engine calls on the components of two touching
 * objects, when, and with what argument. The engine finds these methods by name, so MomentLog and
 * EnterCounter only declare them and are called during Step. A test places objects, steps, and
 * reads the log; Names empties it, so each comparison covers just the moments since the one
 * before. The other tests cover a destroyed collider, falling bodies that come to rest or bounce,
 * and layers that are set not to touch.
 */
using Engine;

namespace Physics.Tests;

/// <summary>Writes down every contact and trigger moment it receives, with its argument.</summary>
public sealed class MomentLog : Behaviour
{
    /// <summary>
    /// The argument is kept by reference, and a record changes while its contact lasts, so it must
    /// be examined before further steps.
    /// </summary>
    public readonly List<(string name, object arg)> seen = new();

    void OnCollisionEnter(ContactRecord c) => seen.Add((nameof(OnCollisionEnter), c));
    void OnCollisionStay(ContactRecord c) => seen.Add((nameof(OnCollisionStay), c));
    void OnCollisionExit(ContactRecord c) => seen.Add((nameof(OnCollisionExit), c));
    void OnCollisionEnter2D(ContactRecord2D c) => seen.Add((nameof(OnCollisionEnter2D), c));
    void OnCollisionStay2D(ContactRecord2D c) => seen.Add((nameof(OnCollisionStay2D), c));
    void OnCollisionExit2D(ContactRecord2D c) => seen.Add((nameof(OnCollisionExit2D), c));
    void OnTriggerEnter(Collider c) => seen.Add((nameof(OnTriggerEnter), c));
    void OnTriggerStay(Collider c) => seen.Add((nameof(OnTriggerStay), c));
    void OnTriggerExit(Collider c) => seen.Add((nameof(OnTriggerExit), c));
    void OnTriggerEnter2D(Collider2D c) => seen.Add((nameof(OnTriggerEnter2D), c));
    void OnTriggerStay2D(Collider2D c) => seen.Add((nameof(OnTriggerStay2D), c));
    void OnTriggerExit2D(Collider2D c) => seen.Add((nameof(OnTriggerExit2D), c));

    /// <summary>
    /// Reading clears the log, so anything needed from the arguments has to be taken from seen
    /// beforehand.
    /// </summary>
    public string[] Names() { var n = seen.Select(s => s.name).ToArray(); seen.Clear(); return n; }
}

/// <summary>A second listener on the same object: every component of the object hears the moments.</summary>
public sealed class EnterCounter : Behaviour
{
    /// <summary>
    /// One shared count for all kinds of enter, so it also shows a moment that is delivered twice.
    /// </summary>
    public int enters;
    void OnCollisionEnter(ContactRecord c) => enters++;
    void OnCollisionEnter2D(ContactRecord2D c) => enters++;
    void OnTriggerEnter(Collider c) => enters++;
    void OnTriggerEnter2D(Collider2D c) => enters++;
}

public class ContactTests : EngineTest
{
    /// <summary>
    /// The four 3D and 2D names before the last are matched exactly; everything else becomes a 2D
    /// circle, so a misspelt name would not fail here.
    /// </summary>
    static ColliderBase AddShape(SceneObject o, string shape) => shape switch
    {
        "box" => o.AddComponent<ColliderBox>(),
        "sphere" => o.AddComponent<ColliderSphere>(),
        "capsule" => o.AddComponent<ColliderCapsule>(),
        "box2d" => o.AddComponent<ColliderBox2D>(),
        _ => o.AddComponent<ColliderCircle2D>(),
    };

    [Theory]
    [InlineData("box", "box", false)]
    [InlineData("sphere", "box", false)]
    [InlineData("capsule", "sphere", false)]
    [InlineData("capsule", "box", true)]
    [InlineData("sphere", "sphere", true)]
    [InlineData("box2d", "box2d", false)]
    [InlineData("circle2d", "box2d", false)]
    [InlineData("circle2d", "circle2d", true)]
    [InlineData("box2d", "circle2d", true)]
    public void Each_contact_moment_reaches_the_components_of_both_objects_by_name(string moverShape, string standShape, bool trigger)
    {
        // The suffix of the mover decides the kind of body and the expected method names, so both
        // shapes in a row must have the same dimension.
        var is2D = moverShape.EndsWith("2d");
        var mover = new SceneObject("mover");
        mover.Transform.Position = new Vector3(-10, 0, 0);
        // A kinematic body goes only where the test puts it, so gravity cannot alter the contact.
        // The stand has no body at all.
        if (is2D) mover.AddComponent<RigidBody2D>().IsKinematic = true;
        else mover.AddComponent<RigidBody>().IsKinematic = true;
        var moverShapeC = AddShape(mover, moverShape);
        var moverLog = mover.AddComponent<MomentLog>();
        var stand = new SceneObject("stand");
        var standShapeC = AddShape(stand, standShape);
        // Only the stand is a trigger, yet both objects must then get trigger moments instead of
        // collision ones.
        standShapeC.IsTrigger = trigger;
        var standLog = stand.AddComponent<MomentLog>();
        var counter = stand.AddComponent<EnterCounter>();

        var suffix = is2D ? "2D" : "";
        var kind = trigger ? "OnTrigger" : "OnCollision";
        // A step with the shapes ten units apart shows that adding components alone starts no
        // contact.
        Step();
        Assert.Empty(moverLog.Names());

        mover.Transform.Position = new Vector3(0.5f, 0.2f, 0);
        Step();
        Assert.Equal([$"{kind}Enter{suffix}"], moverLog.Names());
        // Taken before Names clears the log on the next line; Single also fails if more than one
        // moment came in.
        var (_, arg) = standLog.seen.Single();
        Assert.Equal([$"{kind}Enter{suffix}"], standLog.Names());
        Assert.Equal(1, counter.enters);
        // The stand hears of the mover: the other collider, or a record naming it.
        object other = arg switch { ContactRecord r => r.Collider, ContactRecord2D r => r.Collider, _ => arg };
        // For a trigger the argument is the collider itself, for a collision it is a record whose
        // Collider is the other side, here the mover's.
        Assert.Same(moverShapeC, other);
        if (arg is ContactRecord rec3) { Assert.Same(standShapeC, rec3.ThisCollider); Assert.Same(mover, rec3.SceneObject); }

        // Stay comes once in each frame after the one with Enter, so two frames give two.
        Step(2);
        Assert.Equal([$"{kind}Stay{suffix}", $"{kind}Stay{suffix}"], moverLog.Names());
        Assert.Equal([$"{kind}Stay{suffix}", $"{kind}Stay{suffix}"], standLog.Names());

        mover.Transform.Position = new Vector3(10, 0, 0);
        Step();
        Assert.Equal([$"{kind}Exit{suffix}"], moverLog.Names());
        Assert.Equal([$"{kind}Exit{suffix}"], standLog.Names());
        // Exit comes once; after it the pair is silent.
        Step(2);
        Assert.Empty(moverLog.Names());
    }

    [Fact]
    public void Destroying_one_side_ends_the_contact_for_the_other()
    {
        var body = Make<RigidBody>("mover", Vector3.zero);
        body.IsKinematic = true;
        body.Owner.AddComponent<ColliderSphere>();
        var log = body.Owner.AddComponent<MomentLog>();
        var trigger = Box(Vector3.zero, Vector3.one);
        trigger.IsTrigger = true;
        Step();
        Assert.Equal(["OnTriggerEnter"], log.Names());
        // The trigger is gone before the next step, so the exit has to come from the engine
        // noticing the lost collider and not from any movement.
        EngineObject.DestroyImmediate(trigger.Owner);
        Step();
        Assert.Equal(["OnTriggerExit"], log.Names());
    }

    [Fact]
    public void A_dynamic_box_falls_and_comes_to_rest_on_the_ground_in_touch()
    {
        // The ground is 1 high and centred at -0.5, so its top is at 0 and the crate's centre
        // should rest near 0.5.
        Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var body = Make<RigidBody>("crate", new Vector3(0, 3, 0));
        body.Owner.AddComponent<ColliderBox>();
        var log = body.Owner.AddComponent<MomentLog>();
        // 150 frames of 0.02 are 3 seconds, enough to fall and settle.
        Step(150);
        Assert.InRange(body.Position.y, 0.49f, 0.51f);
        Assert.InRange(body.Velocity.magnitude, 0f, 0.25f);
        var names = log.Names();
        Assert.Equal("OnCollisionEnter", names[0]);
        // One Enter followed only by Stay means the crate never lost touch, so resting must not
        // flicker between Exit and Enter.
        Assert.All(names.Skip(1), n => Assert.Equal("OnCollisionStay", n));
    }

    [Fact]
    public void A_falling_circle_lands_on_a_2D_floor_and_bounces_when_bouncy()
    {
        var floor = Make<ColliderBox2D>("floor", new Vector3(0, -0.5f, 0));
        floor.Size = new Vector2(20, 1);
        var ball = Make<RigidBody2D>("ball", new Vector3(0, 2, 0));
        ball.Owner.AddComponent<ColliderCircle2D>();
        var log = ball.Owner.AddComponent<MomentLog>();
        // Stops at the first moment logged, so the record still holds the values of the landing;
        // the limit of 120 frames keeps a missed contact from looping forever.
        for (var i = 0; i < 120 && log.seen.Count == 0; i++) Step();
        // The record is read at its moment: it is updated in place while the contact lasts.
        var (name, arg) = log.seen.Single();
        Assert.Equal("OnCollisionEnter2D", name);
        var enter = (ContactRecord2D)arg;
        Assert.Same(floor, enter.Collider);
        // The normal points from the floor towards the ball that receives the record.
        AssertNear(new Vector2(0, 1), enter.Normal, 1e-3f);
        // Relative velocity is the other side's minus the ball's own: the floor stands still and
        // the ball falls, so y is positive.
        Assert.True(enter.RelativeVelocity.y > 2f, "the floor approaches the falling ball from below");
        Step(100);
        Assert.InRange(ball.Position.y, 0.48f, 0.51f);

        ball.Bounciness = 1f;
        // Position and velocity are both reset, so the ball falls again from rest; 35 frames are
        // 0.7 seconds for the drop of 1.5 and the rebound.
        ball.Position = new Vector2(0, 2);
        ball.Velocity = Vector2.zero;
        Step(35);
        Assert.True(ball.Velocity.y > 0 || ball.Position.y > 0.6f, "a bouncy ball leaves the floor again");
    }

    [Fact]
    public void Layers_that_do_not_touch_make_no_contacts()
    {
        LayerTable.SetTouch(3, 9, false);
        var body = Make<RigidBody>("mover", Vector3.zero, layer: 3);
        body.IsKinematic = true;
        body.Owner.AddComponent<ColliderSphere>();
        var log = body.Owner.AddComponent<MomentLog>();
        Box(Vector3.zero, Vector3.one, layer: 9);
        Step();
        Assert.Empty(log.Names());
        // A box in the same place on a layer that may touch shows that the silence before came
        // from the layer pair, not from the setup.
        Box(Vector3.zero, Vector3.one, layer: 4);
        Step();
        Assert.Equal(["OnCollisionEnter"], log.Names());
    }
}
