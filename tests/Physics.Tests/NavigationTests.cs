/*
 * Tests path finding on the ground among box colliders: around a wall, over open ground and out of
 * a closed pen. The paths are checked by their corners, length and status, and the first also by
 * probing its legs with physics queries.
 */
using Engine;

namespace Physics.Tests;

public class NavigationTests : EngineTest
{
    [Fact]
    public void A_path_goes_around_a_wall_and_keeps_its_clearance()
    {
        // Covers x from -3 to 3, so an agent of radius 0.4 has to pass at about 3.4.
        Box(new Vector3(0, 1, 0), new Vector3(6, 2, 1)); // a wall across the straight line
        var settings = new PathSettings { AgentRadius = 0.4f };
        var path = PathFinder.FindPath(new Vector3(0, 0, -4), new Vector3(0, 0, 4), settings);

        Assert.Equal(PathStatus.Complete, path.Status);
        AssertNear(new Vector3(0, 0, -4), path.Corners[0]);
        AssertNear(new Vector3(0, 0, 4), path.Corners[^1]);
        Assert.InRange(path.Corners.Count, 3, 5);
        Assert.All(path.Corners.Skip(1).SkipLast(1), c => Assert.True(MathF.Abs(c.x) >= 3.3f, $"corner {c} should pass the wall's end"));
        // The shortest way through (3.4, 0, 0) is about 10.5 long; the range allows from about 10
        // up to 12.
        Assert.InRange(path.Length, 2 * MathF.Sqrt(3.4f * 3.4f + 4 * 4) - 0.5f, 12f);
        // Every leg between corners is clear of the wall with the agent's radius.
        for (var i = 1; i < path.Corners.Count; i++)
            for (var t = 0f; t <= 1f; t += 0.02f)
            {
                // Raised to half the wall's height. The probe radius of 0.3 leaves 0.1 of slack
                // below the agent's 0.4.
                var p = Vector3.Lerp(path.Corners[i - 1], path.Corners[i], t) + new Vector3(0, 1, 0);
                Assert.False(PhysicsQuery.CheckSphere(p, 0.3f), $"leg {i} meets the wall at {p}");
            }
    }

    [Fact]
    public void Open_ground_gives_a_straight_path_and_a_closed_pen_gives_none()
    {
        var straight = PathFinder.FindPath(Vector3.zero, new Vector3(5, 0, 3));
        Assert.Equal(2, straight.Corners.Count);

        // Each wall is 7 long and 3 from the centre, so the ends overlap at the corners and leave
        // no gap.
        foreach (var (pos, size) in new[] { (new Vector3(0, 1, 3), new Vector3(7, 2, 1)), (new Vector3(0, 1, -3), new Vector3(7, 2, 1)),
                                            (new Vector3(3, 1, 0), new Vector3(1, 2, 7)), (new Vector3(-3, 1, 0), new Vector3(1, 2, 7)) })
            Box(pos, size);
        var none = PathFinder.FindPath(Vector3.zero, new Vector3(8, 0, 0));
        Assert.Equal(PathStatus.NoPath, none.Status);
    }
}
