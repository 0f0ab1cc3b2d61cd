using Throttle.Engine.Core;

namespace Throttle.Engine.Audio;

/// <summary>The ears of the scene for 3D sources (without one, the main camera hears).</summary>
public sealed class AudioListener : Behaviour
{
    protected internal override void OnEnable() => Runtime.Current.Get<AudioMixer>().Listeners.Add(this);

    protected internal override void OnDisable() => Runtime.Current.Get<AudioMixer>().Listeners.Remove(this);
}
