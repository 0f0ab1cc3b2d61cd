using Throttle.Engine.Input;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Game.Bike;
using Xunit.Abstractions;

namespace Throttle.Game.Tests.Bike;

/// <summary>
/// A 0.1 s tap of the Right key at a steady speed: after the key comes up the heading settles (yaw rate below
/// 2°/s) within 0.6 s and the turn never reverses, at any frame rate and across a pause with the key held or let go.
/// </summary>
public class SteeringSettleTests(ITestOutputHelper output)
{
    public enum Pause { None, KeyHeld, KeyLetGo }

    private sealed class Ride : IDisposable
    {
        public readonly BikeTestBed Bed;
        public readonly BikeControl Bike;
        private readonly float want;

        public Ride(float kmh, float fps)
        {
            Bed = new BikeTestBed(frameTime: 1f / fps);
            // As in the game: the body's pose is shown interpolated between physics steps.
            Bike = Bed.SpawnSettled(b => b.GetComponent<Rigidbody>()!.Interpolation = RigidbodyInterpolation.Interpolate);
            want = kmh / 3.6f * 2.7f;
            Frames(8f);
        }

        public float Kmh => Bike.myRigidbody!.Velocity.Length() * 3.6f;

        /// <summary>Body yaw rate, degrees per second (positive turning right).</summary>
        public float YawRate => Bike.myRigidbody!.AngularVelocity.Y * Mathf.Rad2Deg;

        public float GameTime => (float)Bed.Runtime.TimeState.Time;

        public void Frame()
        {
            // The throttle that holds the speed (the governor keeps the rear wheel near speed 466 × throttle).
            Bed.Throttle(Math.Clamp(want / 466f + (want - Bike.speed) * 0.003f, 0.02f, 1f));
            Bed.Frames(1);
        }

        public void Frames(float seconds)
        {
            int n = (int)MathF.Round(seconds / Bed.Host.FrameTime);
            for (int i = 0; i < n; i++) Frame();
        }

        public void Dispose() => Bed.Dispose();
    }

    [Theory]
    [InlineData(30f, 60f, Pause.None)]
    [InlineData(60f, 60f, Pause.None)]
    [InlineData(100f, 60f, Pause.None)]
    [InlineData(60f, 144f, Pause.None)]
    [InlineData(30f, 20f, Pause.None)]
    [InlineData(60f, 15f, Pause.None)]
    [InlineData(100f, 10f, Pause.None)]
    [InlineData(30f, 60f, Pause.KeyHeld)]
    [InlineData(60f, 60f, Pause.KeyHeld)]
    [InlineData(100f, 60f, Pause.KeyHeld)]
    [InlineData(60f, 60f, Pause.KeyLetGo)]
    [InlineData(60f, 15f, Pause.KeyHeld)]
    public void A_tap_settles_within_0_6_s_without_reversing(float kmh, float fps, Pause pause)
    {
        using var ride = new Ride(kmh, fps);
        var keys = ride.Bed.InputSource;
        float before = ride.Kmh, heading = ride.Bike.Transform.EulerAngles.Y;
        keys.Press(KeyCode.Right);
        int tap = Math.Max(1, (int)MathF.Round(0.1f * fps));
        for (int i = 0; i < tap; i++) ride.Frame();
        if (pause != Pause.None)
        {
            // A pause (or a full-screen ad) of one second of real time, the key held or let go meanwhile.
            var rt = ride.Bed.Runtime;
            rt.Suspend(this);
            ride.Bed.Frames((int)fps / 2);
            if (pause == Pause.KeyLetGo) keys.Release(KeyCode.Right);
            ride.Bed.Frames((int)fps / 2);
            rt.Unsuspend(this);
        }
        keys.Release(KeyCode.Right);
        float released = ride.GameTime, settled = released, peak = 0f, reverse = 0f;
        for (int i = 0; i < 2f * fps; i++)
        {
            ride.Frame();
            float w = ride.YawRate;
            peak = MathF.Max(peak, w);
            reverse = MathF.Min(reverse, w);
            if (MathF.Abs(w) >= 2f) settled = ride.GameTime;
        }
        float settle = settled - released;
        float turned = Mathf.DeltaAngle(heading, ride.Bike.Transform.EulerAngles.Y);
        output.WriteLine($"{kmh} km/h, {fps} fps, pause {pause}: peak {peak:0.0}°/s, turned {turned:0.0}°, settled {settle:0.00} s after the key came up, " +
                         $"most reverse {reverse:0.0}°/s, speed {before:0.0} -> {ride.Kmh:0.0} km/h");
        Assert.True(peak > 2f, "the tap did not turn the bike");
        // A tap is a small correction (some 5° for 0.1 s of key), however long the pause in the middle of it.
        float tapSeconds = tap / fps;
        Assert.True(turned < 70f * tapSeconds, $"a {tapSeconds:0.00} s tap turned the bike by {turned:0.0}°");
        Assert.True(settle <= 0.6f, $"settled only after {settle:0.00} s");
        Assert.True(reverse > -2f, $"turned back at {reverse:0.0}°/s");
        Assert.InRange(ride.Kmh, before - 3f, before + 3f);
    }

    [Fact]
    public void Holding_a_key_gives_a_steady_turn_whose_radius_grows_with_speed()
    {
        float last = 0f;
        foreach (float kmh in new[] { 30f, 60f, 100f })
        {
            using var ride = new Ride(kmh, 60f);
            ride.Bed.InputSource.Press(KeyCode.Right);
            ride.Frames(2f);
            float lo = float.MaxValue, hi = 0f, sum = 0f;
            int n = 60;
            for (int i = 0; i < n; i++)
            {
                ride.Frame();
                float w = ride.YawRate;
                lo = MathF.Min(lo, w);
                hi = MathF.Max(hi, w);
                sum += w;
            }
            float rate = sum / n;
            float radius = ride.Kmh / 3.6f / (rate * Mathf.Deg2Rad);
            output.WriteLine($"{kmh} km/h: yaw rate {lo:0.0}..{hi:0.0}°/s, radius {radius:0.0} m");
            Assert.True(lo > 0f && hi - lo < 0.15f * rate, $"unsteady turn at {kmh}: {lo:0.0}..{hi:0.0}°/s");
            Assert.True(radius > last, $"radius {radius:0.0} m at {kmh} km/h is not wider than {last:0.0} m");
            last = radius;
        }
    }
}
