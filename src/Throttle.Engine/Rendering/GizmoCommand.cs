using System.Numerics;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Rendering;

public enum GizmoKind { Line, WireSphere, Sphere, WireBox, Box }

/// <summary>One overlay shape in world space. Boxes and spheres carry their frame in <see cref="Matrix"/>.</summary>
public readonly record struct GizmoCommand(GizmoKind Kind, Color Color, Vector3 A, Vector3 B, float Radius, Matrix4x4 Matrix);
