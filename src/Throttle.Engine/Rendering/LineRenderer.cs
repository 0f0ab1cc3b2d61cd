/*
 * Keeps points in a growable array and turns them, for a given eye position, into coloured
 * triangles. PositionCount or SetPositions must size the line before SetPosition can write to it.
 * BuildRibbon gets its path from GetWorldPositions, which applies the object's transform and
 * closes loops, then widens it into quads. WorldBounds reads the same points but knows no eye, so
 * it pads for a ribbon turned any way.
 */
using System.Numerics;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Core;

namespace Throttle.Engine.Rendering;

/// <summary>
/// A polyline drawn as a flat ribbon that faces the camera, with a width and a colour that run from
/// the start to the end. Points are world positions or, with <see cref="UseWorldSpace"/> off, local
/// to the object.
/// </summary>
public sealed class LineRenderer : Renderer
{
    /// <summary>
    /// Capacity, not length: only the first count entries belong to the line.
    /// </summary>
    private Vector3[] points = new Vector3[2];
    private int count;

    public bool UseWorldSpace { get; set; } = true;

    public float StartWidth { get; set; } = 0.1f;

    public float EndWidth { get; set; } = 0.1f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    /// <summary>Join the last point back to the first.</summary>
    public bool Loop { get; set; }

    public int PositionCount
    {
        get => count;
        set
        {
            Check.Range(value >= 0, nameof(value), "A line cannot have a negative number of points.");
            // At least doubles, so adding points one by one rarely reallocates: going from 2 to 3
            // points makes room for 4.
            if (value > points.Length) Array.Resize(ref points, Math.Max(value, points.Length * 2));
            // Shrinking leaves old values in the array, so slots that come back into use are
            // zeroed here.
            for (int i = count; i < value; i++) points[i] = Vector3.Zero;
            count = value;
        }
    }

    public void SetPosition(int index, Vector3 p)
    {
        // The unsigned cast turns a negative index into a huge one, so one comparison rejects both
        // ends.
        if ((uint)index >= (uint)count) throw Check.OutOfRange(nameof(index), $"The line has {count} points.");
        points[index] = p;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)count) throw Check.OutOfRange(nameof(index), $"The line has {count} points.");
        return points[index];
    }

    /// <summary>Sets the count and all points at once.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> ps)
    {
        // Must come before the copy, which throws if the array is shorter than the span.
        PositionCount = ps.Length;
        ps.CopyTo(points);
    }

    /// <summary>The points in world space.</summary>
    public int GetWorldPositions(List<Vector3> into)
    {
        into.Clear();
        var m = Transform.LocalToWorldMatrix;
        for (int i = 0; i < count; i++) into.Add(UseWorldSpace ? points[i] : Vector3.Transform(points[i], m));
        // The closing point makes the result count + 1 long; two points are left open, as closing
        // them would only retrace the segment.
        if (Loop && count > 2) into.Add(into[0]);
        return into.Count;
    }

    protected override string DefaultMaterialName => "Line";

    public override Bounds WorldBounds
    {
        get
        {
            if (count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var m = Transform.LocalToWorldMatrix;
            Vector3 W(int i) => UseWorldSpace ? points[i] : Vector3.Transform(points[i], m);
            Vector3 lo = W(0), hi = lo;
            for (int i = 1; i < count; i++)
            {
                var p = W(i);
                lo = Vector3.Min(lo, p);
                hi = Vector3.Max(hi, p);
            }
            // The ribbon reaches half its width to either side of the line.
            float w = MathF.Max(StartWidth, EndWidth) * 0.5f;
            return Bounds.FromMinMax(lo - new Vector3(w), hi + new Vector3(w));
        }
    }

    internal override bool HasSomethingToDraw => count >= 2;

    /// <summary>
    /// The ribbon as triangles (two per segment) facing the eye, with colours; the drawing device and
    /// tests share this.
    /// </summary>
    public void BuildRibbon(Vector3 eye, List<Vector3> verts, List<Color> colors, List<Vector3> scratch)
    {
        verts.Clear();
        colors.Clear();
        int n = GetWorldPositions(scratch);
        if (n < 2) return;
        float total = 0;
        // Colour and width follow distance, not index: points at 0, 1 and 4 along a line get t =
        // 0, 0.25 and 1.
        for (int i = 1; i < n; i++) total += Vector3.Distance(scratch[i - 1], scratch[i]);
        float run = 0;
        Vector3 prevL = default, prevR = default;
        Color prevC = default;
        for (int i = 0; i < n; i++)
        {
            var p = scratch[i];
            if (i > 0) run += Vector3.Distance(scratch[i - 1], p);
            float t = total > 0 ? run / total : 0;
            // Inner points use the direction between their neighbours, so adjoining segments share
            // an edge; the ends have only one neighbour.
            var dir = i == 0 ? scratch[1] - p : i == n - 1 ? p - scratch[i - 1] : scratch[i + 1] - scratch[i - 1];
            var side = Vector3.Cross(dir, eye - p);
            float len = side.Length();
            // The cross product vanishes when the line runs straight at the eye or points
            // coincide; a fixed axis avoids dividing by zero.
            side = len > 1e-8f ? side / len : Vector3.UnitX;
            float w = StartWidth + (EndWidth - StartWidth) * t;
            var l = p - side * (w * 0.5f);
            var r = p + side * (w * 0.5f);
            var c = Color.Lerp(StartColor, EndColor, t);
            if (i > 0)
            {
                verts.Add(prevL); verts.Add(prevR); verts.Add(r);
                verts.Add(prevL); verts.Add(r); verts.Add(l);
                colors.Add(prevC); colors.Add(prevC); colors.Add(c);
                colors.Add(prevC); colors.Add(c); colors.Add(c);
            }
            prevL = l;
            prevR = r;
            prevC = c;
        }
    }
}
