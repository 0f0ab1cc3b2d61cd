using System.Numerics;

namespace Throttle.Content.Tracks;

/// <summary>
/// Points along a road's centre line, laid out for the nearest-point search the land asks for at every point of its
/// lattice: the same answer as going through the points one by one (the first of equally near points wins), several
/// points at a time.
/// </summary>
internal sealed class RoadPoints
{
    private readonly float[] x, z, y;
    private readonly int count;

    public RoadPoints(IReadOnlyList<Vector3> points)
    {
        count = points.Count;
        int width = Vector<float>.Count;
        int padded = (count + width - 1) / width * width;
        x = new float[padded];
        z = new float[padded];
        y = new float[padded];
        for (int i = 0; i < count; i++)
        {
            x[i] = points[i].X;
            z[i] = points[i].Z;
            y[i] = points[i].Y;
        }
        // Padding lies infinitely far away: never nearer than a real point.
        for (int i = count; i < padded; i++) x[i] = z[i] = float.PositiveInfinity;
    }

    /// <summary>Distance on the map from xz to the nearest point, and that point's height (0 with no points).</summary>
    public float Nearest(Vector2 xz, out float height)
    {
        int width = Vector<float>.Count;
        var px = new Vector<float>(xz.X);
        var pz = new Vector<float>(xz.Y);
        var best = new Vector<float>(float.MaxValue);
        var bestAt = new Vector<int>(-1);
        var at = Vector<int>.Indices;
        var step = new Vector<int>(width);
        var xs = System.Runtime.InteropServices.MemoryMarshal.Cast<float, Vector<float>>(x);
        var zs = System.Runtime.InteropServices.MemoryMarshal.Cast<float, Vector<float>>(z);
        for (int k = 0; k < xs.Length; k++)
        {
            var dx = xs[k] - px;
            var dz = zs[k] - pz;
            var d = dx * dx + dz * dz;
            // Each lane keeps the first of its points that is strictly nearer, as the plain search does.
            var nearer = Vector.LessThan(d, best);
            best = Vector.ConditionalSelect(nearer, d, best);
            bestAt = Vector.ConditionalSelect(nearer, at, bestAt);
            at += step;
        }
        float min = float.MaxValue;
        int index = -1;
        for (int l = 0; l < width; l++)
        {
            if (bestAt[l] < 0) continue;
            if (best[l] < min || (best[l] == min && bestAt[l] < index))
            {
                min = best[l];
                index = bestAt[l];
            }
        }
        height = index >= 0 ? y[index] : 0f;
        return MathF.Sqrt(min);
    }
}
