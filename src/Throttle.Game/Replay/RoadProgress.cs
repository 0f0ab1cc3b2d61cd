using System.Numerics;

namespace Throttle.Game.Replay;

/// <summary>
/// How far along a road's centre line a point is, in metres, found near the last answer so a road that comes
/// back close to itself never makes the progress jump to the other pass.
/// </summary>
public sealed class RoadProgress
{
    private readonly Vector3[] points;
    private readonly float[] distance;

    public RoadProgress(Vector3[] centreLine)
    {
        ArgumentNullException.ThrowIfNull(centreLine);
        points = centreLine;
        distance = new float[points.Length];
        for (int i = 1; i < points.Length; i++) distance[i] = distance[i - 1] + Vector3.Distance(points[i - 1], points[i]);
    }

    public float Length => distance.Length == 0 ? 0f : distance[^1];

    /// <summary>A cursor along the road, starting at its beginning.</summary>
    public Cursor Start() => new(this);

    public sealed class Cursor(RoadProgress road)
    {
        private int index;

        /// <summary>
        /// Moves to the sample nearest to the point (looking a little back and further ahead); returns metres along
        /// the road to the point's foot on the centre line beside that sample, so the answer grows smoothly with the
        /// point and not in steps of the sample spacing.
        /// </summary>
        public float Advance(Vector3 p)
        {
            var pts = road.points;
            if (pts.Length == 0) return 0f;
            int best = index;
            float bestD = float.MaxValue;
            for (int i = Math.Max(0, index - 4); i <= Math.Min(pts.Length - 1, index + 40); i++)
            {
                var d = pts[i] - p;
                float dd = d.X * d.X + d.Z * d.Z;
                if (dd < bestD)
                {
                    bestD = dd;
                    best = i;
                }
            }
            index = best;
            return road.Along(best, p);
        }
    }

    // Metres along the road to the foot of the point on the segment before or after sample i, whichever is nearer.
    private float Along(int i, Vector3 p)
    {
        float along = distance[i], bestD = float.MaxValue;
        for (int a = Math.Max(0, i - 1); a <= i && a + 1 < points.Length; a++)
        {
            var s = points[a + 1] - points[a];
            var d = p - points[a];
            float ss = s.X * s.X + s.Z * s.Z;
            float t = ss > 0f ? Math.Clamp((d.X * s.X + d.Z * s.Z) / ss, 0f, 1f) : 0f;
            float ox = d.X - t * s.X, oz = d.Z - t * s.Z, dd = ox * ox + oz * oz;
            if (dd < bestD)
            {
                bestD = dd;
                along = distance[a] + t * (distance[a + 1] - distance[a]);
            }
        }
        return along;
    }

    /// <summary>
    /// The time a run's pose track first reaches each distance along the road (NaN where it never does), with
    /// the crossing placed between the two poses around it.
    /// </summary>
    public float[] TimesAt(RunRecording run, IReadOnlyList<float> distances)
    {
        var times = new float[distances.Count];
        Array.Fill(times, float.NaN);
        var cursor = Start();
        float interval = run.StepSeconds * RunRecording.PoseInterval;
        float last = 0f;
        int poseCount = run.Poses.Count;
        for (int i = 0; i <= poseCount; i++)
        {
            var pose = i < poseCount ? run.Poses[i] : run.FinalPose;
            float time = i < poseCount ? i * interval : run.Duration;
            float d = cursor.Advance(pose.Position);
            for (int k = 0; k < distances.Count; k++)
            {
                if (!float.IsNaN(times[k]) || d < distances[k]) continue;
                float previousTime = i == 0 ? 0f : (i - 1) * interval;
                float t = d > last ? (distances[k] - last) / (d - last) : 1f;
                times[k] = previousTime + (time - previousTime) * Math.Clamp(t, 0f, 1f);
            }
            last = d;
        }
        return times;
    }
}
