using Raylib_cs;
using Throttle.Engine.Audio;

namespace Throttle.Platform;

/// <summary>
/// Sends the mixer's output to the sound device through a raylib audio stream. Opened only when a
/// device is ready; without one the game runs silent (the mixer still keeps time).
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private const int Chunk = 1024;
    // At most a quarter second waits for the device; more means the game runs ahead of the sound, and the oldest goes.
    private const int MaxQueued = AudioMixer.SampleRate / 4;

    private readonly AudioStream stream;
    private readonly Queue<short> queue = new();
    private readonly short[] chunk = new short[Chunk];
    private bool disposed;

    private RaylibAudioOutput(AudioStream stream) => this.stream = stream;

    /// <summary>Opens the device and a stream, or returns null (and closes the device) when there is no sound.</summary>
    public static RaylibAudioOutput? TryOpen()
    {
        if (!SoundSystemPresent()) return null;
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return null;
        Raylib.SetAudioStreamBufferSizeDefault(Chunk);
        var s = Raylib.LoadAudioStream(AudioMixer.SampleRate, 16, 1);
        if (!Raylib.IsAudioStreamValid(s))
        {
            Raylib.CloseAudioDevice();
            return null;
        }
        Raylib.PlayAudioStream(s);
        return new RaylibAudioOutput(s);
    }

    /// <summary>
    /// False only when this machine plainly has no way to play sound (Linux with no sound devices, no ALSA
    /// configuration and no sound server), so the device probe and its screen of library errors are skipped.
    /// </summary>
    public static bool SoundSystemPresent()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd")) return true;
        if (File.Exists("/etc/asound.conf")) return true;
        var home = Environment.GetEnvironmentVariable("HOME");
        if (!string.IsNullOrEmpty(home) && File.Exists(Path.Combine(home, ".asoundrc"))) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var run = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(run) && (File.Exists(Path.Combine(run, "pulse", "native")) || File.Exists(Path.Combine(run, "pipewire-0"))))
            return true;
        return false;
    }

    public void Write(ReadOnlySpan<float> mono)
    {
        foreach (var f in mono) queue.Enqueue((short)Math.Clamp((int)(f * 32767f), short.MinValue, short.MaxValue));
        while (queue.Count > MaxQueued) queue.Dequeue();
    }

    /// <summary>Hands queued sound to the device for every buffer it has finished (call once a frame).</summary>
    public void Pump()
    {
        if (disposed) return;
        // A device that is not paced in real time (a null sink) reports free buffers at once, every time:
        // a few refills per frame are plenty for a paced one and keep an unpaced one from eating the frame.
        for (int n = 0; n < 4 && Raylib.IsAudioStreamProcessed(stream); n++)
        {
            for (int i = 0; i < Chunk; i++) chunk[i] = queue.Count > 0 ? queue.Dequeue() : (short)0;
            fixed (short* p = chunk) Raylib.UpdateAudioStream(stream, p, Chunk);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
