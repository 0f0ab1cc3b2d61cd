/*
 * Checks that a SlerpPlan built from two directions gives the expected vector at a fraction,
 * including zero, opposite and unequally long inputs.
 */
using System.Numerics;
using Throttle.Splines;

namespace Throttle.Splines.Tests;

public class SlerpPlanTests
{
    [Theory]
    // a, b, s, expected
    [InlineData(0f, 1f, 0f, 1f, 0f, 0f, 0.5f, 0.70710677f, 0.70710677f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, 1f, 0.3f, 0f, 0f, 1f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, -1f, 0.5f, 1f, 0f, 0f)] // reversing: a horizontal half turn
    [InlineData(0f, 1f, 0f, 0f, -1f, 0f, 0.5f, 0f, 0f, 1f)] // reversing vertically: about x instead
    [InlineData(0f, 0f, 0f, 0f, 0f, 2f, 0.25f, 0f, 0f, 0.5f)] // a zero direction: straight blend
    [InlineData(0f, 0f, 2f, 4f, 0f, 0f, 2f, 4f, 0f, 0f)] // fraction clamped, length blended
    public void Directions_blend_along_the_arc(float ax, float ay, float az, float bx, float by, float bz, float s,
        float ex, float ey, float ez)
    {
        var r = new SlerpPlan(new Vector3(ax, ay, az), new Vector3(bx, by, bz)).At(s);
        Assert.True(Vector3.Distance(new Vector3(ex, ey, ez), r) < 1e-5f, $"got {r}");
    }

    [Fact]
    public void Opposite_directions_stay_finite_and_unit_all_the_way()
    {
        // Both inputs have length 1 and cancel exactly, so a straight blend would vanish halfway;
        // the turn must stay level instead.
        var plan = new SlerpPlan(new Vector3(0.6f, 0f, 0.8f), new Vector3(-0.6f, 0f, -0.8f));
        // The step 0.125 is exact in binary, so the loop reaches 1 itself and tests nine
        // fractions.
        for (float s = 0f; s <= 1f; s += 0.125f)
        {
            var v = plan.At(s);
            Assert.Equal(1f, v.Length(), 5);
            Assert.Equal(0f, v.Y, 5);
        }
    }
}
