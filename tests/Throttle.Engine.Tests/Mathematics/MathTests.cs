/*
 * Pins the numeric behaviour of Mathf, Quat and Vec3: clamping, angle wrapping, rotation order and
 * results for degenerate input. The functions are called directly with no runtime or fixture, and
 * results are compared within a tolerance where rounding matters. The rotation tests share one
 * convention, in which +90 degrees about up takes forward to right.
 */
using System.Numerics;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Tests.Mathematics;

public class MathTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// t is held to 0..1, so 1.5 gives the end and -1 the start. The ends may descend: 4 + (-8 ×
    /// 0.25) = 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0.5f, 5f)]
    [InlineData(0f, 10f, 1.5f, 10f)]
    [InlineData(0f, 10f, -1f, 0f)]
    [InlineData(4f, -4f, 0.25f, 2f)]
    public void LerpClampsT(float a, float b, float t, float expected) => Assert.Equal(expected, Mathf.Lerp(a, b, t), 5);

    /// <summary>
    /// The step is a distance in either direction, so 5 toward 0 by 1 gives 4. A step of 0.1 across
    /// a gap of 0.05 lands on the target.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 2f, 3f, 2f)]
    [InlineData(5f, 0f, 1f, 4f)]
    [InlineData(1f, 1.05f, 0.1f, 1.05f)]
    public void MoveTowardsStopsAtTheTarget(float a, float b, float d, float expected) =>
        Assert.Equal(expected, Mathf.MoveTowards(a, b, d), 5);

    /// <summary>
    /// Negative input wraps upward, -10 to 350, where the % operator would leave -10. An exact
    /// multiple such as 7.5 of 2.5 gives 0.
    /// </summary>
    [Theory]
    [InlineData(370f, 360f, 10f)]
    [InlineData(-10f, 360f, 350f)]
    [InlineData(7.5f, 2.5f, 0f)]
    [InlineData(-0.5f, 2f, 1.5f)]
    public void RepeatWrapsIntoTheRange(float x, float l, float expected) => Assert.Equal(expected, Mathf.Repeat(x, l), 4);

    /// <summary>
    /// The result is not wrapped back. From 350 to 10 the short way is +20, so halfway is 360 and
    /// not 0.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 90f, 0.5f, 45f)]
    [InlineData(170f, -170f, 0.5f, 180f)]
    public void LerpAngleTakesTheShorterArcAcrossZero(float a, float b, float t, float expected) =>
        Assert.Equal(expected, Mathf.LerpAngle(a, b, t), 4);

    /// <summary>
    /// Equal ends would divide by zero and must give 0. Descending ends work: (2.5 − 10) / (0 − 10)
    /// = 0.75.
    /// </summary>
    [Theory]
    [InlineData(2f, 2f, 5f, 0f)]
    [InlineData(0f, 10f, 5f, 0.5f)]
    [InlineData(0f, 10f, 20f, 1f)]
    [InlineData(10f, 0f, 2.5f, 0.75f)]
    public void InverseLerpIsClampedAndZeroForEqualEnds(float a, float b, float v, float expected) =>
        Assert.Equal(expected, Mathf.InverseLerp(a, b, v), 5);

    [Fact]
    public void QuarterTurnAboutUpTakesForwardToRight()
    {
        Near(Vec3.Right, Vector3.Transform(Vec3.Forward, Quat.AngleAxis(90f, Vec3.Up)));
        Near(Vec3.Right, Quat.Rotate(Quat.Euler(0, 90, 0), Vec3.Forward));
        // Euler applies z, then x, then y.
        var e = Quat.Euler(30, 40, 50);
        // The rightmost factor acts first, so this product turns by 50 about z, then 30 about x,
        // then 40 about y.
        var manual = Quat.AngleAxis(40, Vec3.Up) * Quat.AngleAxis(30, Vec3.Right) * Quat.AngleAxis(50, Vec3.Forward);
        Assert.True(Quat.Angle(e, manual) < 0.01f);
    }

    [Theory]
    [InlineData(30f, 40f, 50f)]
    [InlineData(-30f, 200f, 0f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(89.9f, 10f, 0f)]
    [InlineData(10f, -90f, 270f)]
    public void EulerAnglesReadBackIn0To360AndRebuildTheRotation(float x, float y, float z)
    {
        var q = Quat.Euler(x, y, z);
        var e = Quat.ToEuler(q);
        foreach (var c in new[] { e.X, e.Y, e.Z }) Assert.InRange(c, 0f, 360f);
        // The angles may differ from the input, as -30 reads back as 330, so the rebuilt rotations
        // are compared instead.
        Assert.True(Quat.Angle(q, Quat.Euler(e)) < 0.05f, $"{e}");
    }

    [Fact]
    public void LookRotationPutsLocalZAlongForwardAndXAlongUpCrossForward()
    {
        var f = Vector3.Normalize(new Vector3(1, 0.5f, 2));
        var q = Quat.LookRotation(f, Vec3.Up);
        Near(f, Quat.Rotate(q, Vec3.Forward));
        Near(Vector3.Normalize(Vector3.Cross(Vec3.Up, f)), Quat.Rotate(q, Vec3.Right));
        // Degenerate input falls back instead of giving NaN.
        Assert.Equal(Quaternion.Identity, Quat.LookRotation(Vector3.Zero, Vec3.Up));
        // Forward parallel to up leaves their cross product zero. The fallback must still keep the
        // requested forward.
        Near(Vec3.Up, Quat.Rotate(Quat.LookRotation(Vec3.Up, Vec3.Up), Vec3.Forward));
    }

    /// <summary>
    /// The limit itself counts as tiny: a length of 1e-5 gives zero, while 2e-5 gives a unit
    /// vector.
    /// </summary>
    [Theory]
    [InlineData(1e-6f, 0f, 0f, true)]
    [InlineData(1e-5f, 0f, 0f, true)]
    [InlineData(2e-5f, 0f, 0f, false)]
    public void TinyVectorsNormaliseToZero(float x, float y, float z, bool zero)
    {
        var n = Vec3.Normalize(new Vector3(x, y, z));
        if (zero) Assert.Equal(Vector3.Zero, n);
        else Assert.Equal(1f, n.Length(), 4);
    }

    [Fact]
    public void VectorEqualityUsesTheSquaredDistanceBelow1eMinus10()
    {
        // 5e-6 squared is 2.5e-11, under the limit. 2e-5 squared is 4e-10, over it.
        Assert.True(Vec3.ApproxEqual(Vector3.One, Vector3.One + new Vector3(5e-6f, 0, 0)));
        Assert.False(Vec3.ApproxEqual(Vector3.One, Vector3.One + new Vector3(2e-5f, 0, 0)));
    }

    [Fact]
    public void SlerpTurnsByTheFractionAndInterpolatesLength()
    {
        var r = Vec3.Slerp(new Vector3(2, 0, 0), new Vector3(0, 0, 4), 0.5f);
        Assert.Equal(3f, r.Length(), 4);
        Near(Vector3.Normalize(new Vector3(1, 0, 1)) * 3f, r, 1e-4f);
        // Opposite vectors have no single arc between them, so the test accepts any finite unit
        // vector at right angles to both.
        var opposite = Vec3.Slerp(Vec3.Forward, Vec3.Back, 0.5f);
        Assert.True(Vec3.IsFinite(opposite));
        Assert.Equal(1f, opposite.Length(), 4);
        Assert.Equal(0f, Vector3.Dot(opposite, Vec3.Forward), 4);
    }

    /// <summary>
    /// The dot product 6 over the squared length 4 is 1.5, and 1.5 × (2, 0, 0) = (3, 0, 0).
    /// Skipping the division would give 12.
    /// </summary>
    [Fact]
    public void ProjectOntoANonUnitNormal() =>
        Near(new Vector3(3, 0, 0), Vec3.Project(new Vector3(3, 4, 0), new Vector3(2, 0, 0)));

    [Fact]
    public void SmoothDampAngleIsCriticallyDampedAndCarriesVelocityAcrossZero()
    {
        float v = 0f, a = 350f;
        var seen = new List<float>();
        for (int i = 0; i < 300; i++)
        {
            // Angle and velocity both feed the next call. The 300 steps make 5 s, many times the
            // 0.3 s smoothing time, so the motion has settled by the end.
            a = Mathf.SmoothDampAngle(a, 20f, ref v, 0.3f, float.PositiveInfinity, 1f / 60f);
            seen.Add(a);
        }
        // Goes the short way (up through 360 to 380 = 20) without overshoot.
        Assert.All(seen, x => Assert.InRange(x, 350f, 380.001f));
        Assert.Equal(380f, seen[^1], 2);
        Assert.True(v < 0.01f);
    }
}
