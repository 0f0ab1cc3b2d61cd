namespace Throttle.Engine.Audio;

/// <summary>Where the mix goes: the sound device, a WAV file.</summary>
public interface IAudioOutput
{
    /// <summary>Takes the next block of the mono mix at <see cref="AudioMixer.SampleRate"/>.</summary>
    void Write(ReadOnlySpan<float> mono);
}
