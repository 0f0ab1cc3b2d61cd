/*
 * Streams float samples to disk as 16-bit PCM. The constructor creates the file and puts down a
 * header with zero sizes, each Write appends samples and counts them, and Dispose writes the
 * header again with the counted size. An IOException while samples are written is kept in Failure
 * and turns later writes into no-ops.
 */
using Throttle.Engine.Core;

namespace Throttle.Engine.Audio;

/// <summary>Writes the mix to a 16-bit mono WAV file; the header is completed on <see cref="Dispose"/>.</summary>
public sealed class WavRecorder : IAudioOutput, IDisposable
{
    private readonly FileStream file;
    private long frames;
    private bool disposed;

    public WavRecorder(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        file = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read);
        FilePath = full;
        WriteHeader(0);
    }

    public string FilePath { get; }

    public long Frames => frames;

    /// <summary>Why the recording stopped early (a full disk, a vanished folder), or null.</summary>
    public string? Failure { get; private set; }

    public void Write(ReadOnlySpan<float> mono)
    {
        if (disposed || Failure != null) return;
        try
        {
            WriteSamples(mono);
        }
        catch (IOException e)
        {
            // The sound stops being recorded; the game goes on.
            Failure = e.Message;
            Log.Warning($"Recording the sound to {FilePath} stopped: {e.Message}");
        }
    }

    private void WriteSamples(ReadOnlySpan<float> mono)
    {
        Span<byte> buf = stackalloc byte[2];
        foreach (float f in mono)
        {
            // Full scale 1.0 becomes 32767 and -1.0 becomes -32767. Louder input is clipped
            // instead of wrapping round: 2.0 gives 65534, stored as 32767.
            short s = (short)Math.Clamp((int)MathF.Round(f * 32767f), short.MinValue, short.MaxValue);
            // WAV samples are little-endian, so the low byte goes first.
            buf[0] = (byte)s;
            buf[1] = (byte)(s >> 8);
            file.Write(buf);
        }
        // Reached only when the whole block went through; a block that throws partway adds nothing
        // to the count.
        frames += mono.Length;
    }

    private void WriteHeader(long dataFrames)
    {
        long dataBytes = dataFrames * 2;
        using var w = new BinaryWriter(file, System.Text.Encoding.ASCII, leaveOpen: true);
        file.Position = 0;
        w.Write("RIFF"u8);
        // The 36 covers the header after this field: 4 for WAVE, 24 for the fmt chunk and 8 for
        // the data chunk's head. So 1000 frames give 2036.
        w.Write((uint)Math.Min(uint.MaxValue, 36 + dataBytes));
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16u);
        w.Write((ushort)1); // PCM
        w.Write((ushort)1); // mono
        w.Write((uint)AudioMixer.SampleRate);
        w.Write((uint)(AudioMixer.SampleRate * 2));
        w.Write((ushort)2);
        w.Write((ushort)16);
        w.Write("data"u8);
        w.Write((uint)Math.Min(uint.MaxValue, dataBytes));
        w.Flush();
        // Back to the end, so that the next samples follow the header or the existing data.
        file.Position = file.Length;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try
        {
            WriteHeader(frames);
            file.Dispose();
        }
        catch (IOException e)
        {
            Failure ??= e.Message;
            try { file.Dispose(); } catch (IOException) { }
        }
    }
}
