/*
 * Checks that view culling stays conservative once the world is bent. One test draws random
 * cameras, bends and boxes, samples points of each box, and fails if a box with a visible point is
 * rejected, either by the bend-aware test or through the box that encloses the bent one. The other
 * works without a bend and places boxes by hand around a fixed camera.
 */
using System.Numerics;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;

namespace Throttle.Engine.Tests.Rendering;

public class CurvedWorldTests
{
    private static Vector3 Lerp3(Vector3 lo, Vector3 hi, Random rng) =>
        new(lo.X + (hi.X - lo.X) * rng.NextSingle(), lo.Y + (hi.Y - lo.Y) * rng.NextSingle(), lo.Z + (hi.Z - lo.Z) * rng.NextSingle());

    [Fact]
    public void A_box_is_kept_whenever_any_of_its_points_is_drawn_inside_the_view_once_bent()
    {
        // The fixed seed makes a failing trial repeatable. Adding or reordering draws changes the
        // trials that follow, and with them the counts asserted at the end.
        var rng = new Random(7);
        int kept = 0, dropped = 0;
        for (int trial = 0; trial < 400; trial++)
        {
            var eye = Lerp3(new Vector3(-50, 0, -50), new Vector3(50, 20, 50), rng);
            var rot = Quat.Euler(rng.NextSingle() * 40f - 20f, rng.NextSingle() * 360f, rng.NextSingle() * 10f - 5f);
            var fwd = Vector3.Transform(Vector3.UnitZ, rot);
            var right = Vector3.Transform(Vector3.UnitX, rot);
            var bend = new CurvedWorld(eye, fwd, right, rng.NextSingle() * 0.004f - 0.002f, rng.NextSingle() * 0.004f - 0.002f, rng.NextSingle() * 20f);
            var view = Frustum.FromCamera(eye, rot, 60f + rng.NextSingle() * 30f, 16f / 9f, 0.3f, 1500f);
            var box = new Bounds(eye + Lerp3(new Vector3(-600, -60, -600), new Vector3(600, 60, 600), rng), Lerp3(Vector3.One, new Vector3(150, 40, 150), rng));

            bool seen = false;
            // A zero-size box stands for a point. Sampling can miss a visible sliver, so a box
            // that is kept though no sample was seen is not a failure; only the opposite is.
            for (int k = 0; k < 300 && !seen; k++)
            {
                // The corners first, then points inside.
                var p = k < 8
                    ? box.Center + box.Extents * new Vector3((k & 1) * 2 - 1, (k >> 1 & 1) * 2 - 1, (k >> 2 & 1) * 2 - 1)
                    : Lerp3(box.Min, box.Max, rng);
                seen = view.Intersects(new Bounds(bend.Bend(p), Vector3.Zero));
            }
            bool culled = !view.Intersects(box, bend);
            Assert.False(seen && culled, $"trial {trial}: a box seen in the view once bent was culled");
            Assert.False(seen && !view.Intersects(bend.Enclose(box)), $"trial {trial}: the box around the bent box misses a drawn point");
            if (culled) dropped++;
            else kept++;
        }
        // Both outcomes occur, so the check above is not empty.
        Assert.InRange(dropped, 100, 400);
        Assert.InRange(kept, 40, 400);
    }

    [Theory]
    [InlineData(0, 0, 10, 1, true)]
    [InlineData(0, 0, -10, 1, false)]   // behind
    [InlineData(13, 0, 10, 1, false)]   // beside a 60 degree 16:9 view, where its tall box's bounding sphere would still touch it
    [InlineData(13, 0, 10, 4, true)]    // wide enough to reach into it
    [InlineData(0, 0, 1600, 1, false)]  // past the far plane
    public void The_view_volume_tests_a_box_against_each_plane(float x, float y, float z, float half, bool visible)
    {
        // The 60 degrees are vertical: at z = 10 the half-height is 10 * tan 30° = 5.77 and the
        // half-width 5.77 * 16/9 = 10.26. A box at x = 13 with half 1 starts at 12 and is out,
        // while half 4 starts at 9 and is in.
        var view = Frustum.FromCamera(Vector3.Zero, Quaternion.Identity, 60f, 16f / 9f, 0.3f, 1500f);
        Assert.Equal(visible, view.Intersects(new Bounds(new Vector3(x, y, z), new Vector3(half * 2f, 20f, 2f))));
    }
}
