namespace Throttle.Engine.Physics;

/// <summary>
/// Tyre grip as a function of slip: rises to the extremum, falls to the asymptote and stays there.
/// Values are multiples of the wheel load; <see cref="Stiffness"/> scales the values, never the slips.
/// </summary>
public struct WheelFrictionCurve
{
    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue,
        float stiffness)
    {
        ExtremumSlip = extremumSlip;
        ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip;
        AsymptoteValue = asymptoteValue;
        Stiffness = stiffness;
    }

    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    /// <summary>The forward (longitudinal) curve a new wheel starts with.</summary>
    public static WheelFrictionCurve DefaultForward => new(0.4f, 1f, 0.8f, 0.5f, 1f);

    /// <summary>The sideways (lateral) curve a new wheel starts with.</summary>
    public static WheelFrictionCurve DefaultSideways => new(0.2f, 1f, 0.5f, 0.75f, 1f);

    /// <summary>
    /// Grip per unit load at the given slip, odd in slip (opposes it), stiffness included. A parabola up to
    /// the extremum (flat there), a smooth step down to the asymptote (flat at both ends), then constant.
    /// </summary>
    public readonly float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        float y;
        float se = ExtremumSlip > 1e-6f ? ExtremumSlip : 1e-6f;
        if (s < se)
        {
            float u = s / se;
            y = ExtremumValue * u * (2f - u);
        }
        else if (s < AsymptoteSlip)
        {
            float w = (s - se) / (AsymptoteSlip - se);
            y = ExtremumValue + (AsymptoteValue - ExtremumValue) * (w * w * (3f - 2f * w));
        }
        else
        {
            // An asymptote slip at or below the extremum slip means the curve drops straight to its tail.
            y = AsymptoteSlip > se ? AsymptoteValue : (s == se ? ExtremumValue : AsymptoteValue);
        }
        y *= Stiffness;
        return slip < 0f ? -y : y;
    }

    public override readonly string ToString() =>
        $"(extremum {ExtremumSlip} → {ExtremumValue}, asymptote {AsymptoteSlip} → {AsymptoteValue}, stiffness {Stiffness})";
}
