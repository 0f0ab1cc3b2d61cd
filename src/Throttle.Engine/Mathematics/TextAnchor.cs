namespace Throttle.Engine.Mathematics;

/// <summary>Where a block of text sits relative to its position.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
