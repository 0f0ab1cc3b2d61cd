/*
 * Feeds NaN and infinities into the inputs of a lofted road and requires the rebuild to refuse
 * them without touching the last good mesh and path. Spoilers supplies pairs of an input name and
 * a bad value, and Spoil turns the name into an assignment, so the two must share the same names.
 * The second test compares the default lofting with the reference lofting after the source mesh
 * has been edited in place.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;
using Throttle.Splines;

namespace Throttle.Splines.Tests;

public class NonFiniteInputTests
{
    /// <summary>
    /// Ten names with two values each, plus negative infinity for the node position, give 21 cases.
    /// A name added here needs a branch in Spoil, whose default branch otherwise throws outside the
    /// expected-exception check and fails the test.
    /// </summary>
    public static TheoryData<string, float> Spoilers()
    {
        var data = new TheoryData<string, float>();
        foreach (var what in new[] { "LoftAngle", "AdditionalLoftAngle", "NodePosition", "NodeY", "SegmentScale", "Shift",
                     "Coefficient", "RightPCoefficient", "SegmentVertex", "SegmentNormal" })
        {
            data.Add(what, float.NaN);
            data.Add(what, float.PositiveInfinity);
        }
        data.Add("NodePosition", float.NegativeInfinity);
        return data;
    }

    private static void Spoil(SplineFormer f, Mesh segment, string what, float bad)
    {
        switch (what)
        {
            case "LoftAngle": f.LoftAngle = bad; break;
            case "AdditionalLoftAngle": f.Nodes[1].AdditionalLoftAngle = bad; break;
            case "NodePosition": f.Nodes[2].Transform.Position = new Vector3(bad, 0, 20); break;
            case "NodeY": f.Nodes[0].Transform.Position = new Vector3(0, bad, 0); break;
            case "SegmentScale": f.SegmentScale = new Vector3(bad, 1, 1); break;
            case "Shift": f.WaypointsModule!.Shift = new Vector3(0, bad, 0); break;
            case "Coefficient": f.Coefficient = bad; break;
            case "RightPCoefficient":
                // Manual mode comes first because that is where the node's own coefficient sets
                // the handle length.
                f.Nodes[1].TangentGuidesMode = SplineNode.SplineTangentGuidesMode.Manual;
                f.Nodes[1].RightPCoefficient = bad;
                break;
            case "SegmentVertex":
                // The change is made on a clone and assigned back through the property, unlike the
                // in-place edit in the last test.
                var v = (Vector3[])segment.Vertices.Clone();
                v[3] = new Vector3(bad, 0, 0);
                segment.Vertices = v;
                break;
            case "SegmentNormal":
                var n = (Vector3[])segment.Normals.Clone();
                n[0] = new Vector3(0, bad, 0);
                segment.Normals = n;
                break;
            default: throw new ArgumentOutOfRangeException(nameof(what));
        }
    }

    [Theory]
    [MemberData(nameof(Spoilers))]
    public void A_non_finite_input_is_an_argument_error_and_the_road_and_path_keep_their_last_shape(string what, float bad)
    {
        // Both lofting paths must give the same guarantee. Each pass builds a new fixture, mesh
        // and former, since the previous ones are left holding the bad value.
        foreach (bool reference in new[] { false, true })
        {
            using var fx = new SplineFixture();
            var segment = SplineFixture.Strip(3, 3);
            var f = SplineFixture.Former("Road", false, Vector3.Zero, new Vector3(0, 0, 10), new Vector3(5, 0, 20), new Vector3(0, 0, 30));
            f.UseReferenceLofting = reference;
            f.WaypointsModule!.Enabled = true;
            f.WaypointsModule.WaypointsNumber = 12;
            var g = SplineFixture.Loft(f, segment, 6);
            // A copy is needed because the comparison after the failed rebuild would prove nothing
            // if it looked at the same mesh object twice.
            var before = g.ResultMesh!.Copy();
            float length = f.WaypointsModule.PathLength;
            var firstWaypoint = f.WaypointsModule.Waypoints[0].Position;

            Spoil(f, segment, what, bad);
            // ThrowsAny also accepts derived types such as ArgumentOutOfRangeException; the word
            // looked for in the message separates this refusal from other argument errors.
            var e = Assert.ThrowsAny<ArgumentException>(() => SplineFixture.Rebuild(f));
            Assert.Contains("finite", e.Message);

            // Vertices, path length and waypoint are compared exactly, without a tolerance, so a
            // rebuild that fails halfway must not leave partial results behind.
            Assert.Equal(before.Vertices, g.ResultMesh!.Vertices);
            Assert.All(g.ResultMesh.Normals, n => Assert.True(Vec3.IsFinite(n)));
            Assert.Equal(length, f.WaypointsModule.PathLength);
            Assert.Equal(firstWaypoint, f.WaypointsModule.Waypoints[0].Position);
        }
    }

    [Fact]
    public void The_fast_path_sees_a_source_mesh_edited_in_place_as_the_plain_path_does()
    {
        using var fx = new SplineFixture();
        var points = new[] { Vector3.Zero, new Vector3(0, 0, 10), new Vector3(6, 0, 20), new Vector3(0, 2, 30) };
        var fastSegment = SplineFixture.Strip(4, 3);
        var plainSegment = SplineFixture.Strip(4, 3);
        var fast = SplineFixture.Former("Fast", false, points);
        var plain = SplineFixture.Former("Plain", false, points);
        plain.UseReferenceLofting = true;
        SplineFixture.Loft(fast, fastSegment, 8);
        SplineFixture.Loft(plain, plainSegment, 8);
        float narrow = fast.FirstGroup.ResultMesh!.Bounds.Size.X;

        // Widened in place, without telling the mesh: the version stays the same.
        foreach (var m in new[] { fastSegment, plainSegment })
        {
            int version = m.Version;
            // Writing through the array element changes the mesh's own data, and no setter runs
            // that could raise the version.
            for (int i = 0; i < m.Vertices.Length; i++) m.Vertices[i].X *= 2f;
            Assert.Equal(version, m.Version);
        }
        SplineFixture.Rebuild(fast);
        SplineFixture.Rebuild(plain);

        var a = fast.FirstGroup.ResultMesh!;
        var b = plain.FirstGroup.ResultMesh!;
        Assert.True(RandomRoads.BitEqual(a.Vertices, b.Vertices));
        float width = a.Bounds.Size.X;
        // Equal results alone would also appear if both paths had missed the edit, so the road
        // must have grown by more than 3 units too.
        Assert.True(width > narrow + 3f, $"the road is {width} wide, was {narrow}; the edit was not seen");
    }
}
