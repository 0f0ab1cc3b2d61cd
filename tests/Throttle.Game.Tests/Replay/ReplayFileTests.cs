/*
 * Tests the binary format of recorded runs: what is written must read back, and anything damaged
 * must be refused with ReplayFormatException. Run builds a varied recording that the tests turn
 * into bytes with ReplayFile.Write. Flip and Patch then make altered copies, and Resign renews the
 * checksum where the test is after a check that comes behind it. Patch offsets are tied to the
 * header layout and to the lengths of the label and road name, so a change to either moves them.
 */
using System.Numerics;
using Throttle.Game.Bike;
using Throttle.Game.Replay;

namespace Throttle.Game.Tests.Replay;

public class ReplayFileTests
{
    /// <summary>A run of the given length with held keys, a ramp, presses and a wandering pose.</summary>
    public static RunRecording Run(int steps = 400, int level = 3, float finishTime = 7.5f)
    {
        // A run lasts at least as long as its clock ran.
        steps = Math.Max(steps, (int)MathF.Ceiling(finishTime / 0.02f));
        var r = new RunRecording { Level = level, Bike = 2, Seed = 77, Build = "test build", Finished = true, FinishStep = steps, FinishTime = finishTime };
        var p = new Vector3(10f, 2f, -30f);
        for (int i = 0; i < steps; i++)
        {
            // Each input has its own pattern: throttle climbs for 50 steps and then holds, and
            // steering climbs to 1 over 20 of every 100 steps, holds until step 29 and drops to 0.
            // This gives the format changing values as well as long held ones.
            float throttle = i < 50 ? i / 50f : 1f;
            float steer = i % 100 < 30 ? MathF.Min(1f, (i % 100) * 0.05f) : 0f;
            r.Inputs.Add(new RiderInput(throttle, steer, i % 120 > 110, i > 300, GearUp: i == 60, GearDown: i == 200, Reset: i == 250, ResetYaw: i == 250 ? 123.5f : 0f));
            // Poses are sampled only on every PoseInterval-th step, while inputs are stored for
            // each step, so the two lists differ in length.
            if (i % RunRecording.PoseInterval == 0)
                r.Poses.Add(new BikePose(p, Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(i * 0.01f, 0.02f, 0f))));
            p += new Vector3(0.31f, 0.002f, 0.57f);
            // A reset lifts the bike far in one pose: written whole, not as a step.
            if (i == 250) p += new Vector3(0f, 50f, 0f);
        }
        r.FinalPose = new BikePose(p, Quaternion.Identity);
        return r;
    }

    [Fact]
    public void A_run_reads_back_with_the_same_inputs_exact_final_pose_and_a_pose_track_to_the_millimetre()
    {
        var run = Run();
        var back = ReplayFile.Read(ReplayFile.Write(run));
        Assert.Equal(run.Inputs, back.Inputs);
        Assert.Equal((run.Level, run.Bike, run.Seed, run.Build, run.Finished, run.FinishStep, run.FinishTime, run.StepSeconds),
            (back.Level, back.Bike, back.Seed, back.Build, back.Finished, back.FinishStep, back.FinishTime, back.StepSeconds));
        // The final pose must match exactly, unlike the pose track below, which is allowed to lose
        // less than a millimetre.
        Assert.Equal(run.FinalPose, back.FinalPose);
        Assert.Equal(run.Poses.Count, back.Poses.Count);
        for (int i = 0; i < run.Poses.Count; i++)
        {
            Assert.True(Vector3.Distance(run.Poses[i].Position, back.Poses[i].Position) < 0.001f, $"pose {i}");
            // A quaternion and its negative describe the same rotation, so the absolute value of
            // the dot product is compared with 1.
            Assert.True(MathF.Abs(Quaternion.Dot(run.Poses[i].Rotation, back.Poses[i].Rotation)) > 0.99999f, $"rotation {i}");
        }
    }

    private static RunRecording RoadRun(string name)
    {
        var run = Run(level: RunRecording.RoadLevel);
        run.RoadName = name;
        return run;
    }

    [Fact]
    public void A_road_run_keeps_its_road_name_and_a_file_of_the_first_format_reads_without_one()
    {
        var bytes = ReplayFile.Write(RoadRun("My road-2"));
        Assert.Equal("My road-2", ReplayFile.Read(bytes).RoadName);
        // The first format ended at the final pose: the same file without the name, marked format 1.
        var first = bytes[..^(4 + 1 + "My road-2".Length)].Concat(new byte[4]).ToArray();
        // The cut removed 14 bytes: the checksum of 4, the length byte and the 9 letters of the
        // name. Four empty bytes were added as room for the new checksum, which Resign fills in
        // after the version is patched.
        var back = ReplayFile.Read(Resign(Patch(first, 4, 1, 0)));
        Assert.Equal("", back.RoadName);
        Assert.Equal(RunRecording.RoadLevel, back.Level);
        Assert.Equal(ReplayFile.Read(bytes).Inputs, back.Inputs);
    }

    [Fact]
    public void Held_inputs_cost_nothing_per_step()
    {
        // 3000 steps of 0.02 seconds are one minute. Fewer than 100 bytes for all of them is only
        // possible if equal inputs are stored as one stretch.
        var held = new RunRecording();
        for (int i = 0; i < 3000; i++) held.Inputs.Add(new RiderInput(1f, 0f, false, false));
        // A minute of one held key: a handful of bytes of inputs.
        Assert.True(ReplayFile.Write(held).Length < 100, $"{ReplayFile.Write(held).Length} bytes");
    }

    public static IEnumerable<object[]> Damage()
    {
        // This array serves many of the cases below. Flip and Patch work on copies, so no case
        // spoils it for the next.
        var good = ReplayFile.Write(Run());
        // Header offsets: version 4, level 10, build label 22 (10 bytes), steps 42, first input run 50.
        yield return ["empty", Array.Empty<byte>(), "Not a replay"];
        // The cases without Resign keep a checksum that no longer fits and must stop there. The
        // resigned ones have to reach the check named by the expected word.
        yield return ["cut short", good[..(good.Length / 2)], "checksum"];
        yield return ["one byte changed", Flip(good, good.Length / 3), "checksum"];
        yield return ["another kind of file", "{\"Ints\":{}}"u8.ToArray(), "Not a replay"];
        yield return ["bytes after the end", good.Concat(new byte[] { 0, 0, 0, 0 }).ToArray(), "checksum"];
        yield return ["another version", Resign(Patch(good, 4, 3, 0)), "format 3"];
        // The road name comes last, before the checksum; it names a file in the roads folder.
        var road = ReplayFile.Write(RoadRun("Sprint1"));
        // "Sprint1" has 7 letters and the checksum 4 bytes, so the name begins 11 bytes before the
        // end. The replacements here and in the next case are also 7 bytes long, which keeps the
        // stored length true.
        yield return ["a road name that leads out of the folder", Resign(Patch(road, road.Length - 11, "../etc1"u8.ToArray())), "road name"];
        yield return ["a road name with a device name", Resign(Patch(road, road.Length - 11, "NUL    "u8.ToArray())), "road name"];
        // The recording is a road run, and only its level is changed to 3, so level and name are
        // each valid but do not belong together.
        yield return ["a level's run that names a road", Resign(Patch(road, 10, 3, 0, 0, 0)), "road name"];
        yield return ["a road name that is not text", Resign(Patch(road, road.Length - 10, 0x07)), "road name"];
        // Level 0 is a run on a road of the road editor; below that there is none.
        yield return ["level -1", Resign(Patch(good, 10, 0xff, 0xff, 0xff, 0xff)), "level"];
        // Numbers are stored low byte first: 0xe8, 0x03 is 0x03e8, which is 1000.
        yield return ["level 1000", Resign(Patch(good, 10, 0xe8, 0x03, 0, 0)), "level"];
        yield return ["a label that is not text", Resign(Patch(good, 23, 0x07)), "label"];
        yield return ["an endless run", Resign(Patch(good, 42, 0xff, 0xff, 0xff, 0x7f)), "steps"];
        yield return ["a throttle that is not a number", Resign(Patch(good, 54, 0xff, 0xff, 0xff, 0xff, 0x0f)), "axis"];
    }

    private static byte[] Flip(byte[] b, int at)
    {
        var c = (byte[])b.Clone();
        // XOR with a value other than zero changes the byte whatever it was, so the damage is
        // certain.
        c[at] ^= 0x5a;
        return c;
    }

    private static byte[] Patch(byte[] b, int at, params byte[] bytes)
    {
        var c = (byte[])b.Clone();
        // Overwrites in place without changing the length, so at plus the number of bytes must
        // stay within the array or CopyTo throws.
        bytes.CopyTo(c, at);
        return c;
    }

    // A change with a fresh checksum, so the check behind the checksum is the one that must catch it.
    private static byte[] Resign(byte[] b)
    {
        // FNV-1a in 32 bits over everything but the last four bytes, where the multiplication is
        // meant to wrap. The result is written into the array passed in, so callers hand over a
        // copy and not the shared file.
        uint h = 2166136261;
        foreach (byte x in b.AsSpan(0, b.Length - 4)) h = (h ^ x) * 16777619;
        BitConverter.GetBytes(h).CopyTo(b, b.Length - 4);
        return b;
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_or_foreign_file_is_refused_with_a_format_error(string what, byte[] data, string reason)
    {
        // Assert.Throws accepts only this exact type, so an index or overflow error from the
        // reader fails the test. The reason must appear in the message, which shows that the
        // intended check refused the file.
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(data));
        Assert.True(e.Message.Contains(reason), $"{what}: {e.Message}");
    }

    [Fact]
    public void Random_damage_never_gives_anything_but_a_format_error()
    {
        // The 120 steps asked for are raised to 375 in Run, because the default finish time of 7.5
        // seconds needs that many.
        var good = ReplayFile.Write(Run(120));
        // A fixed seed repeats the same 2000 damaged files on every run, so a failure can be
        // reproduced.
        var rng = new Random(3);
        for (int n = 0; n < 2000; n++)
        {
            var bad = (byte[])good.Clone();
            // Changes one to three bytes. A byte may be given the value it already had, so a file
            // can come out unharmed, and about half of the files get a fresh checksum to reach the
            // checks behind it.
            for (int k = rng.Next(1, 4); k > 0; k--) bad[rng.Next(bad.Length)] = (byte)rng.Next(256);
            if (rng.Next(2) == 0) bad = Resign(bad);
            try
            {
                var run = ReplayFile.Read(bad);
                // A damaged file may still be read, but then its values must be within limits. A
                // throttle or steer that is not a number fails too, since comparing it with 1
                // gives false.
                Assert.InRange(run.StepCount, 0, RunRecording.MaxSteps);
                Assert.All(run.Inputs, i => Assert.True(MathF.Abs(i.Throttle) <= 1f && MathF.Abs(i.Steer) <= 1f));
            }
            catch (ReplayFormatException)
            {
            }
        }
    }
}
