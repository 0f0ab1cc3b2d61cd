/*
 * Converts a run recording to one byte array and back, so a stored ride can drive a bike or a
 * ghost later. Write lays the fields out in a fixed order through Writer, a growing buffer, and
 * seals them with a checksum. Read checks size, magic and checksum first, then walks the same
 * order through Reader and throws at the first value out of bounds. The two methods mirror each
 * other: both carry the previous axis bits and the previous pose along, so a change to the order
 * or arithmetic of one must be made in the other, with a new format version.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Throttle.Game.Bike;
using Throttle.Engine.Core;

namespace Throttle.Game.Replay;

/// <summary>A replay file that cannot be read: damaged, cut short, of another format or version, or out of bounds.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>
/// The stored form of a <see cref="RunRecording"/>, little-endian:
/// <code>
/// "THRP"  u16 format version  f32 step  i32 level  i32 bike  i32 seed  u8 n + n bytes build (ASCII)
/// u8 finished  i32 finish step  f32 finish time  i32 steps
/// i32 runs, each: varint steps  u8 flags  [varint throttle bits ^ previous]  [varint steer bits ^ previous]  [f32 reset yaw]
/// i32 poses, the first f32 ×7, each next: u8 0 + i16 ×3 (mm from the last) + i16 ×4 (rotation × 32767), or u8 1 + f32 ×7
/// f32 ×7 final pose  u8 n + n bytes road name (ASCII; empty for a level; not in format 1)  u32 FNV-1a of all bytes before it
/// </code>
/// Inputs are run-length coded (a run is a number of steps with the same input) and their axes delta coded (the bits
/// that changed from the run before), so a held key costs nothing per step. Everything read is checked: counts are
/// bounded, numbers finite and in range, and the checksum must match; otherwise <see cref="ReplayFormatException"/>.
/// </summary>
public static class ReplayFile
{
    private static ReadOnlySpan<byte> Magic => "THRP"u8;

    /// <summary>Largest file read, bytes.</summary>
    public const int MaxBytes = 16 << 20;

    /// <summary>
    /// The first five bits are the buttons themselves. FlagThrottle and FlagSteer instead say that
    /// a changed-bits field for that axis follows, so the reader knows which optional fields to
    /// take. Together they fill 7 bits, a maximum of 127, which Read relies on to reject a set top
    /// bit.
    /// </summary>
    private const int FlagBrake = 1, FlagNitro = 2, FlagGearUp = 4, FlagGearDown = 8, FlagReset = 16, FlagThrottle = 32, FlagSteer = 64;
    private const float MaxCoordinate = 1e6f;

    /// <summary>
    /// Goes through the recording once and leaves it unchanged. Positions after the first pose are
    /// normally rounded to millimetres, so a run read back has the same inputs but only nearly the
    /// same pose track.
    /// </summary>
    public static byte[] Write(RunRecording r)
    {
        ArgumentNullException.ThrowIfNull(r);
        Check.That(r.StepCount <= RunRecording.MaxSteps, nameof(r), "The run is longer than a replay can hold.");
        var w = new Writer();
        w.Bytes(Magic);
        w.U16(RunRecording.FormatVersion);
        w.F32(r.StepSeconds);
        w.I32(r.Level);
        w.I32(r.Bike);
        w.I32(r.Seed);
        // The length goes into a single byte, so this relies on MaxBuildLength being at most 255.
        // CleanBuild leaves one ASCII byte per character.
        var build = Encoding.ASCII.GetBytes(CleanBuild(r.Build));
        w.U8((byte)build.Length);
        w.Bytes(build);
        w.U8(r.Finished ? (byte)1 : (byte)0);
        w.I32(r.FinishStep);
        w.F32(r.FinishTime);
        w.I32(r.StepCount);

        // Runs of equal inputs.
        var runs = new List<(int Length, RiderInput Input)>();
        // Only neighbouring steps are merged, since order is what the playback needs: inputs A, A,
        // B, A become (2, A), (1, B), (1, A).
        foreach (var input in r.Inputs)
        {
            if (runs.Count > 0 && runs[^1].Input == input) runs[^1] = (runs[^1].Length + 1, input);
            else runs.Add((1, input));
        }
        w.I32(runs.Count);
        // Both axes start from zero bits, as in Read. An axis that is 0 in the first run therefore
        // writes no field at all.
        uint throttleBits = 0, steerBits = 0;
        foreach (var (length, input) in runs)
        {
            // The axes are compared and stored as raw bits, not as numbers, so they come back
            // exactly. Going from 0 to 1 stores 0x3F800000, and going back to 0 stores the same
            // value again, because XOR undoes itself.
            uint tb = BitConverter.SingleToUInt32Bits(input.Throttle), sb = BitConverter.SingleToUInt32Bits(input.Steer);
            int flags = (input.Brake ? FlagBrake : 0) | (input.Nitro ? FlagNitro : 0) | (input.GearUp ? FlagGearUp : 0)
                        | (input.GearDown ? FlagGearDown : 0) | (input.Reset ? FlagReset : 0)
                        | (tb != throttleBits ? FlagThrottle : 0) | (sb != steerBits ? FlagSteer : 0);
            w.VarU32((uint)length);
            w.U8((byte)flags);
            // The optional fields must stay in the order throttle, steer, yaw, because the flags
            // tell only whether each is there, not where.
            if (tb != throttleBits) w.VarU32(tb ^ throttleBits);
            if (sb != steerBits) w.VarU32(sb ^ steerBits);
            if (input.Reset) w.F32(input.ResetYaw);
            throttleBits = tb;
            steerBits = sb;
        }

        // The pose track, each pose in millimetres from the last one written as it reads back.
        w.I32(r.Poses.Count);
        var last = default(BikePose);
        for (int i = 0; i < r.Poses.Count; i++)
        {
            var p = r.Poses[i];
            var d = (p.Position - last.Position) * 1000f;
            // The limit of 32000 mm (32 m) on each axis stays below 32767, so the rounded
            // difference fits a short. A longer jump, such as a reset to a distant place, is
            // written as a full pose, and so is a NaN, which fails the comparisons.
            bool small = i > 0 && MathF.Abs(d.X) < 32000f && MathF.Abs(d.Y) < 32000f && MathF.Abs(d.Z) < 32000f;
            // The first pose has no kind byte, as it has nothing to differ from; Read takes it as
            // a full pose.
            if (i > 0) w.U8(small ? (byte)0 : (byte)1);
            if (small)
            {
                short x = (short)MathF.Round(d.X), y = (short)MathF.Round(d.Y), z = (short)MathF.Round(d.Z);
                w.I16(x);
                w.I16(y);
                w.I16(z);
                var q = Quaternion.Normalize(p.Rotation);
                w.I16(Quantize(q.X));
                w.I16(Quantize(q.Y));
                w.I16(Quantize(q.Z));
                w.I16(Quantize(q.W));
                // The next difference starts from the rounded position the reader will have, not
                // from the true one, so rounding errors do not add up. With steps of 0.4 mm from
                // 0, the first writes 0, and the second sees 0.8 and writes 1. The rotation is
                // stored whole each time and never serves as a base.
                last = new BikePose(last.Position + new Vector3(x, y, z) / 1000f, p.Rotation);
            }
            else
            {
                w.Pose(p);
                last = p;
            }
        }
        w.Pose(r.FinalPose);
        // A name that is not valid is stored as empty, since Read would refuse the whole file
        // because of it.
        var road = Encoding.ASCII.GetBytes(Roads.RoadLibrary.IsValidName(r.RoadName) ? r.RoadName : "");
        w.U8((byte)road.Length);
        w.Bytes(road);
        // The hash is computed before U32 adds its four bytes, so it covers everything except
        // itself.
        w.U32(Fnv(w.Span));
        return w.ToArray();
    }

    /// <summary>
    /// Returns a complete recording or throws; no partly filled one gets out.
    /// </summary>
    public static RunRecording Read(ReadOnlySpan<byte> data)
    {
        if (data.Length > MaxBytes) throw new ReplayFormatException("The file is larger than a replay can be.");
        // The extra 6 bytes are the version (2) and the checksum (4). This minimum of 10 bytes
        // also makes the slices of the last four bytes below valid.
        if (data.Length < Magic.Length + 6 || !data[..Magic.Length].SequenceEqual(Magic)) throw new ReplayFormatException("Not a replay file.");
        var body = data[..^4];
        if (BinaryPrimitives.ReadUInt32LittleEndian(data[^4..]) != Fnv(body)) throw new ReplayFormatException("The file is damaged (its checksum does not match).");
        var rd = new Reader(body);
        rd.Skip(Magic.Length);
        int version = rd.U16();
        if (version < 1 || version > RunRecording.FormatVersion) throw new ReplayFormatException($"Replay format {version} is not a format of this build (1 to {RunRecording.FormatVersion}).");
        var r = new RunRecording { StepSeconds = rd.F32() };
        // Other code divides by the step length to turn times into steps, so zero must not get
        // through.
        if (!(r.StepSeconds >= 0.001f && r.StepSeconds <= 0.1f)) throw new ReplayFormatException("The physics step is out of range.");
        r.Level = rd.I32();
        r.Bike = rd.I32();
        r.Seed = rd.I32();
        if (r.Level < RunRecording.RoadLevel || r.Level > 999) throw new ReplayFormatException("The level number is out of range.");
        if (r.Bike < 0 || r.Bike > 999) throw new ReplayFormatException("The bike number is out of range.");
        int buildLength = rd.U8();
        if (buildLength > RunRecording.MaxBuildLength) throw new ReplayFormatException("The build label is too long.");
        var build = rd.Take(buildLength);
        foreach (byte b in build)
            if (b < 0x20 || b > 0x7e) throw new ReplayFormatException("The build label is not plain text.");
        r.Build = Encoding.ASCII.GetString(build);
        int finished = rd.U8();
        if (finished > 1) throw new ReplayFormatException("The finish flag is neither 0 nor 1.");
        r.Finished = finished == 1;
        r.FinishStep = rd.I32();
        r.FinishTime = rd.F32();
        int steps = rd.I32();
        if (steps < 0 || steps > RunRecording.MaxSteps) throw new ReplayFormatException("The number of steps is out of range.");
        // The finish is checked only when the run claims one. The time may exceed the ridden steps
        // by one second: 6000 steps of 0.02 s allow up to 121 s.
        if (r.Finished && (r.FinishStep < 0 || r.FinishStep > steps || !(r.FinishTime >= 0f && r.FinishTime <= steps * r.StepSeconds + 1f)))
            throw new ReplayFormatException("The finish is out of range.");

        int runs = rd.I32();
        // Each run covers at least one step, so there can be no more runs than steps.
        if (runs < 0 || runs > steps) throw new ReplayFormatException("The number of input runs is out of range.");
        uint throttleBits = 0, steerBits = 0;
        for (int i = 0; i < runs; i++)
        {
            uint length = rd.VarU32();
            // Checked before the inputs are added, so a huge length cannot fill memory. The count
            // never passes the total, so the difference is not negative, and the comparison of
            // uint with int is done in long.
            if (length == 0 || length > steps - r.Inputs.Count) throw new ReplayFormatException("An input run is out of range.");
            int flags = rd.U8();
            if (flags > 127) throw new ReplayFormatException("An input run has unknown flags.");
            if ((flags & FlagThrottle) != 0) throttleBits ^= rd.VarU32();
            if ((flags & FlagSteer) != 0) steerBits ^= rd.VarU32();
            float throttle = BitConverter.UInt32BitsToSingle(throttleBits), steer = BitConverter.UInt32BitsToSingle(steerBits);
            // The bits come from XOR and not from F32, so they may form a NaN. The negated
            // comparison rejects that too, as every comparison with NaN is false.
            if (!(throttle >= -1f && throttle <= 1f) || !(steer >= -1f && steer <= 1f)) throw new ReplayFormatException("An input axis is out of range.");
            float yaw = 0f;
            if ((flags & FlagReset) != 0)
            {
                yaw = rd.F32();
                if (!(yaw >= -720f && yaw <= 720f)) throw new ReplayFormatException("A reset heading is out of range.");
            }
            var input = new RiderInput(throttle, steer, (flags & FlagBrake) != 0, (flags & FlagNitro) != 0,
                (flags & FlagGearUp) != 0, (flags & FlagGearDown) != 0, (flags & FlagReset) != 0, yaw);
            for (uint k = 0; k < length; k++) r.Inputs.Add(input);
        }
        // Too many steps are already refused run by run; this catches too few, such as runs of 4
        // and 5 for 10 steps.
        if (r.Inputs.Count != steps) throw new ReplayFormatException("The input runs do not add up to the steps.");

        int poses = rd.I32();
        // A pose is recorded at step 0 and then at every PoseInterval-th step. Were the interval
        // 5, 11 steps would give 10 / 5 + 1 = 3 poses, at steps 0, 5 and 10. Zero steps need their
        // own case, because integer division would turn -1 / 5 + 1 into 1.
        int expected = steps == 0 ? 0 : (steps - 1) / RunRecording.PoseInterval + 1;
        if (poses != expected) throw new ReplayFormatException("The number of poses does not fit the steps.");
        var last = default(BikePose);
        for (int i = 0; i < poses; i++)
        {
            int kind = i == 0 ? 1 : rd.U8();
            if (kind == 0)
            {
                var d = new Vector3(rd.I16(), rd.I16(), rd.I16()) / 1000f;
                var q = new Quaternion(rd.I16() / 32767f, rd.I16() / 32767f, rd.I16() / 32767f, rd.I16() / 32767f);
                // The same additions as in Write, in the same order, so both sides reach the same
                // base for the next pose.
                last = new BikePose(CheckPosition(last.Position + d), CheckRotation(q));
            }
            else if (kind == 1) last = rd.Pose();
            else throw new ReplayFormatException("A pose has an unknown kind.");
            r.Poses.Add(last);
        }
        r.FinalPose = rd.Pose();
        // Format 1 goes straight from the final pose to the checksum.
        if (version >= 2)
        {
            // The road's name picks a file in the roads folder: it must be a plain road name, and only a road's run has one.
            int nameLength = rd.U8();
            if (nameLength > Roads.RoadLimits.MaxNameLength) throw new ReplayFormatException("The road name is too long.");
            var name = rd.Take(nameLength);
            foreach (byte b in name)
                if (b < 0x20 || b > 0x7e) throw new ReplayFormatException("The road name is not plain text.");
            r.RoadName = Encoding.ASCII.GetString(name);
            if (r.RoadName.Length > 0 && (r.Level != RunRecording.RoadLevel || !Roads.RoadLibrary.IsValidName(r.RoadName)))
                throw new ReplayFormatException("The road name is not a plain road name, or the run is not on a road.");
        }
        // The reader was given the data without its checksum, so its end is the end of the last
        // field.
        if (!rd.AtEnd) throw new ReplayFormatException("The file goes on after the replay.");
        return r;
    }

    /// <summary>
    /// Makes a label that Read will accept: null becomes empty, the text is cut at MaxBuildLength,
    /// and each character outside printable ASCII becomes a question mark.
    /// </summary>
    private static string CleanBuild(string? build)
    {
        var sb = new StringBuilder();
        foreach (char c in build ?? "")
        {
            if (sb.Length == RunRecording.MaxBuildLength) break;
            sb.Append(c >= ' ' && c <= '~' ? c : '?');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Maps -1..1 to -32767..32767, so 0.5 becomes 16384. Without the clamp, a component that
    /// rounding pushed slightly above 1 could overflow the short.
    /// </summary>
    private static short Quantize(float v) => (short)MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f);

    private static Vector3 CheckPosition(Vector3 p)
    {
        if (!(MathF.Abs(p.X) <= MaxCoordinate && MathF.Abs(p.Y) <= MaxCoordinate && MathF.Abs(p.Z) <= MaxCoordinate))
            throw new ReplayFormatException("A position is out of range.");
        return p;
    }

    /// <summary>
    /// Quantized components give a length slightly off 1, hence the tolerance before normalizing. A
    /// zero quaternion has no direction and is refused here, as normalizing it would give NaN.
    /// </summary>
    private static Quaternion CheckRotation(Quaternion q)
    {
        float l = q.Length();
        if (!(l >= 0.9f && l <= 1.1f)) throw new ReplayFormatException("A rotation is not a rotation.");
        return Quaternion.Normalize(q);
    }

    /// <summary>
    /// Relies on uint multiplication wrapping around at 32 bits; in a checked context it would
    /// throw.
    /// </summary>
    private static uint Fnv(ReadOnlySpan<byte> data)
    {
        uint h = 2166136261;
        foreach (byte b in data) h = (h ^ b) * 16777619;
        return h;
    }

    private sealed class Writer
    {
        private byte[] buffer = new byte[4096];
        private int length;

        public ReadOnlySpan<byte> Span => buffer.AsSpan(0, length);

        public byte[] ToArray() => Span.ToArray();

        /// <summary>
        /// Reserves n bytes at the end and returns them for the caller to fill. At least doubling
        /// keeps copying rare: 4 more bytes at length 4094 of 4096 give a buffer of 8192. The old
        /// array is dropped then, so a span taken earlier no longer shows what is written later.
        /// </summary>
        private Span<byte> Grow(int n)
        {
            if (length + n > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + n));
            var s = buffer.AsSpan(length, n);
            length += n;
            return s;
        }

        public void Bytes(ReadOnlySpan<byte> b) => b.CopyTo(Grow(b.Length));
        public void U8(byte v) => Grow(1)[0] = v;
        public void U16(int v) => BinaryPrimitives.WriteUInt16LittleEndian(Grow(2), (ushort)v);
        public void I16(short v) => BinaryPrimitives.WriteInt16LittleEndian(Grow(2), v);
        public void I32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Grow(4), v);
        public void U32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Grow(4), v);
        public void F32(float v) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), v);

        /// <summary>
        /// Seven bits per byte, lowest first, with the top bit set while more follow: 300 becomes
        /// 0xAC 0x02. Values below 128 take one byte, the largest take five.
        /// </summary>
        public void VarU32(uint v)
        {
            while (v >= 0x80)
            {
                U8((byte)(v | 0x80));
                v >>= 7;
            }
            U8((byte)v);
        }

        public void Pose(in BikePose p)
        {
            F32(p.Position.X);
            F32(p.Position.Y);
            F32(p.Position.Z);
            F32(p.Rotation.X);
            F32(p.Rotation.Y);
            F32(p.Rotation.Z);
            F32(p.Rotation.W);
        }
    }

    /// <summary>
    /// Holds its position in a mutable field, so a copy passed by value would advance on its own
    /// and leave this one behind.
    /// </summary>
    private ref struct Reader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> data = data;
        private int at;

        public readonly bool AtEnd => at == data.Length;

        /// <summary>
        /// All reads go through here, so this one check guards them against running past the end.
        /// Comparing with the bytes left, rather than adding n to the position, avoids an integer
        /// overflow.
        /// </summary>
        public ReadOnlySpan<byte> Take(int n)
        {
            if (n < 0 || n > data.Length - at) throw new ReplayFormatException("The file ends too early.");
            var s = data.Slice(at, n);
            at += n;
            return s;
        }

        public void Skip(int n) => Take(n);
        public int U8() => Take(1)[0];
        public int U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        public short I16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));
        public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

        public float F32()
        {
            float v = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
            if (!float.IsFinite(v)) throw new ReplayFormatException("A number is not finite.");
            return v;
        }

        public uint VarU32()
        {
            uint v = 0;
            for (int shift = 0; shift < 35; shift += 7)
            {
                int b = U8();
                // Four bytes have given 28 bits, so the fifth may add only 4 more and must be the
                // last; anything above 0x0f would overflow 32 bits or ask for a sixth byte.
                if (shift == 28 && b > 0x0f) throw new ReplayFormatException("A number is too long.");
                v |= (uint)(b & 0x7f) << shift;
                if (b < 0x80) return v;
            }
            throw new ReplayFormatException("A number is too long.");
        }

        public BikePose Pose()
        {
            var p = CheckPosition(new Vector3(F32(), F32(), F32()));
            // C# evaluates arguments from left to right, so the components are read in the order
            // X, Y, Z, W that Writer.Pose wrote.
            return new BikePose(p, CheckRotation(new Quaternion(F32(), F32(), F32(), F32())));
        }
    }
}
