namespace Throttle.Engine.Audio;

/// <summary>Which volume control of the mixer a source answers to.</summary>
public enum AudioGroup { Effects, Music }
