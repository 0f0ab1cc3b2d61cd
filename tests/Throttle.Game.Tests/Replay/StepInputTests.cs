using System.Numerics;
using Throttle.Engine.Input;
using Throttle.Game.Bike;
using Throttle.Game.Replay;
using Throttle.Game.Tests.Bike;

namespace Throttle.Game.Tests.Replay;

/// <summary>The bike's input taken once per physics step: recorded at one frame rate, ridden again at another.</summary>
public class StepInputTests
{
    private sealed class Feed(List<RiderInput> inputs) : IRiderInputSource
    {
        private int next;

        public RiderInput Next(BikeControl bike) => next < inputs.Count ? inputs[next++] : RiderInput.Idle;
    }

    private const int Steps = 450;

    /// <summary>Rides a manual-gearbox bike on the keys (throttle, steering, hand brake, nitro, gear keys, a reset) and records it.</summary>
    private static (List<RiderInput> Inputs, List<(Vector3, Quaternion)> Poses) Ride(float frameTime)
    {
        using var bed = new BikeTestBed(frameTime: frameTime);
        var inputs = new List<RiderInput>();
        var poses = new List<(Vector3, Quaternion)>();
        // Listening from the first step on: both rides start from the same state.
        var bike = bed.Spawn(b =>
        {
            b.bikeSetting!.automaticGear = false;
            b.inputSampled += i =>
            {
                inputs.Add(i);
                poses.Add((b.Transform.Position, b.Transform.Rotation));
            };
        });
        bike.resetAction = yaw => bike.myRigidbody!.AddForce(new Vector3(0f, 200000f, 0f));
        bed.Seconds(1f);
        var keys = bed.InputSource;
        // The keys go down and up at frame times, as a player's would.
        void HoldFor(KeyCode k, float seconds)
        {
            keys.Press(k);
            bed.Seconds(seconds);
            keys.Release(k);
        }
        HoldFor(KeyCode.PageUp, 0.1f);
        HoldFor(KeyCode.PageUp, 0.1f);
        keys.Press(KeyCode.Up);
        bed.Seconds(1.3f);
        HoldFor(KeyCode.PageUp, 0.1f);
        HoldFor(KeyCode.Right, 0.5f);
        HoldFor(KeyCode.LeftShift, 0.6f);
        bike.PressReset(45f);
        HoldFor(KeyCode.Space, 0.3f);
        HoldFor(KeyCode.PageDown, 0.1f);
        while (inputs.Count < Steps) bed.Frames(1);
        return (inputs.GetRange(0, Steps), poses.GetRange(0, Steps));
    }

    private static List<(Vector3, Quaternion)> Replay(List<RiderInput> inputs, float frameTime)
    {
        using var bed = new BikeTestBed(frameTime: frameTime);
        var poses = new List<(Vector3, Quaternion)>();
        var bike = bed.Spawn(b =>
        {
            b.bikeSetting!.automaticGear = false;
            b.inputSource = new Feed(inputs);
            b.inputSampled += _ => poses.Add((b.Transform.Position, b.Transform.Rotation));
        });
        bike.resetAction = yaw => bike.myRigidbody!.AddForce(new Vector3(0f, 200000f, 0f));
        // Keys pressed meanwhile are not the recording's: they change nothing.
        bed.InputSource.Press(KeyCode.Left);
        while (poses.Count < Steps) bed.Frames(1);
        return poses.GetRange(0, Steps);
    }

    [Theory]
    [InlineData(1f / 60f, 1f / 144f)]
    [InlineData(1f / 30f, 1f / 60f)]
    [InlineData(0.02f, 0.07f)]
    public void Keys_recorded_at_one_frame_rate_ride_the_same_poses_bit_for_bit_at_another(float recordFrame, float playFrame)
    {
        var (inputs, recorded) = Ride(recordFrame);
        // The ride used what it is meant to test: gear presses, steering, nitro, the hand brake and a reset.
        Assert.Contains(inputs, i => i.GearUp);
        Assert.Contains(inputs, i => i.GearDown);
        Assert.Contains(inputs, i => i.Reset && i.ResetYaw == 45f);
        Assert.Contains(inputs, i => i.Steer > 0f && i.Nitro);
        Assert.Contains(inputs, i => i.Brake);
        var played = Replay(inputs, playFrame);
        for (int s = 0; s < Steps; s++) Assert.True(recorded[s] == played[s], $"step {s}: {recorded[s]} / {played[s]}");
    }
}
