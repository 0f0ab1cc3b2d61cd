/*
 * Checks the naming of exported road meshes and the export command from its arguments to the files
 * it writes. Run calls RoadExporter.RunCommand with Install, which registers the scenes, and keeps
 * the error output in LastError for the assertions that follow. The naming tests work on formers
 * built by SplineFixture and need no files. Exit code 0 means success, 1 a request that could not
 * be carried out and 2 arguments that make no sense.
 */
using System.Globalization;
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Rendering;
using Throttle.Splines;
using Throttle.Splines.Export;

namespace Throttle.Splines.Tests;

public sealed class ExportTests : IDisposable
{
    /// <summary>
    /// Only a name is chosen here. The folder does not exist until the exporter creates it, which
    /// is why Dispose looks before deleting.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "throttle-export-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void Default_name_is_the_fixed_pattern()
    {
        using var fx = new SplineFixture();
        var f = SplineFixture.Former("Road", false, Vector3.Zero, Vector3.UnitZ);
        var options = f.ExportOptions!;
        Assert.Equal("Road Lg#0 result", options.GetName(f, f.FirstGroup));
        // This group does not belong to the former, so its index comes out as -1 instead of an
        // error.
        Assert.Equal("Road Lg#-1 result", options.GetName(f, new SplineFormer.LoftingGroup()));
        // Extended naming alone changes nothing while its separate options keep their defaults.
        options.ExtendedNaming = true;
        Assert.Equal("Road Lg#0 result", options.GetName(f, f.FirstGroup));
    }

    [Fact]
    public void Running_number_counts_up_and_date_characters_are_cleaned()
    {
        using var fx = new SplineFixture();
        var f = SplineFixture.Former("Road", false, Vector3.Zero, Vector3.UnitZ);
        var o = f.ExportOptions!;
        o.ExtendedNaming = true;
        o.AddAutoIncrementNumber = true;
        // With the object name and group index off, the running number is all that is left of the
        // name.
        o.AddObjectName = false;
        o.AddLoftingGroupIndex = false;
        o.CustomName = "";
        // Select is lazy: GetName runs as the assertion walks the sequence, once for each number,
        // and so the counter stands at 3 afterwards.
        Assert.Equal(["1", "2", "3"], Enumerable.Range(0, 3).Select(_ => o.GetName(f, f.FirstGroup)));
        Assert.Equal(3, o._uk);

        o.AddAutoIncrementNumber = false;
        o.AddDateTime = true;
        var before = CultureInfo.CurrentCulture;
        try
        {
            // The slashes in the date depend on the culture, so it is fixed for this call and put
            // back in the finally block for later tests.
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture; // dates as 12/23/2026 08:00:00
            string name = o.GetName(f, f.FirstGroup);
            Assert.DoesNotContain("/", name);
            Assert.Matches(@"^\d\d_\d\d_\d{4} ", name);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// The order matters: Empty has index 0 and Track index 1, which is the scene that "--scene 1"
    /// picks in the tests below.
    /// </summary>
    private static void Install(Runtime rt) => rt.Scenes.SetBuildList(
    [
        new SceneDefinition("Empty", () => new GameObject("Nothing")),
        new SceneDefinition("Track", () =>
        {
            Track("Road");
            Track("../../escape");
        }),
    ]);

    /// <summary>
    /// Builds a former with one box segment mesh and a MeshFilter to receive the result. No nodes
    /// are set, and the export test builds its own comparison former the same way.
    /// </summary>
    private static void Track(string name)
    {
        var go = new GameObject(name);
        var f = go.AddComponent<SplineFormer>();
        f.SegmentsNumber = 5;
        f.FirstGroup.SegmentMesh = SplineFormer.DummyBox;
        f.FirstGroup.MeshFilter = go.AddComponent<MeshFilter>();
    }

    /// <summary>
    /// Returns the exit code and drops the normal output. Each call replaces LastError, so read it
    /// before running again.
    /// </summary>
    private int Run(params string[] args)
    {
        var err = new StringWriter();
        int code = RoadExporter.RunCommand(args, Install, new StringWriter(), err);
        LastError = err.ToString();
        return code;
    }

    private string LastError { get; set; } = "";

    [Fact]
    public void Export_writes_an_obj_that_reads_back_with_the_same_vertices_and_bounds()
    {
        Assert.Equal(0, Run("--scene", "Track", "--out", dir));
        string road = Path.Combine(dir, "Road Lg#0 result.obj");
        Assert.True(File.Exists(road));
        // The slashes of the other former's name never leave the folder.
        Assert.True(File.Exists(Path.Combine(dir, ".._.._escape Lg#0 result.obj")));
        // Two formers with one group each give two files, so nothing else may be left in the
        // folder.
        Assert.Equal(2, Directory.GetFiles(dir).Length);

        // The space in "v " keeps out other OBJ lines that begin with v, such as vn and vt.
        var positions = File.ReadLines(road).Where(l => l.StartsWith("v ")).Select(l =>
        {
            var p = l.Split(' ');
            return new Vector3(float.Parse(p[1], CultureInfo.InvariantCulture), float.Parse(p[2], CultureInfo.InvariantCulture),
                float.Parse(p[3], CultureInfo.InvariantCulture));
        }).ToArray();
        // The box has 24 vertices, four for each of six faces, and 12 triangles; five segments
        // make 120 vertices and 60 faces.
        Assert.Equal(5 * 24, positions.Length);
        Assert.Equal(5 * 12, File.ReadLines(road).Count(l => l.StartsWith("f ")));

        // The same scene lofted here gives the same mesh.
        using var fx = new SplineFixture();
        var go = new GameObject("Road");
        var f = go.AddComponent<SplineFormer>();
        f.SegmentsNumber = 5;
        var g = SplineFixture.Loft(f, SplineFormer.DummyBox, 5);
        var expected = g.ResultMesh!;
        Assert.Equal(expected.VertexCount, positions.Length);
        var lo = positions.Aggregate(Vector3.Min);
        var hi = positions.Aggregate(Vector3.Max);
        // The smallest and largest corners are rebuilt from the text, so numbers rounded in
        // writing or a flipped axis would show here.
        Assert.Equal(expected.Bounds, Throttle.Engine.Mathematics.Bounds.FromMinMax(lo, hi));
    }

    [Fact]
    public void Existing_files_are_kept_unless_forced()
    {
        Assert.Equal(0, Run("--scene", "1", "--out", dir));
        string road = Path.Combine(dir, "Road Lg#0 result.obj");
        // The marker text tells whether a later run has overwritten the file.
        File.WriteAllText(road, "mine");
        Assert.Equal(1, Run("--scene", "1", "--out", dir));
        Assert.Contains("--force", LastError);
        Assert.Equal("mine", File.ReadAllText(road));
        Assert.Equal(0, Run("--scene", "1", "--out", dir, "--force"));
        Assert.StartsWith("# Throttle", File.ReadAllText(road));
        Assert.DoesNotContain(Directory.GetFiles(dir), p => p.EndsWith(".tmp"));
    }

    /// <summary>
    /// Code 2 covers an unknown scene name or index, a missing scene, a negative group and an
    /// unknown option. Code 1 covers requests that are well formed but find nothing to export: a
    /// scene without formers, or a group 3 that no former has.
    /// </summary>
    [Theory]
    [InlineData(2, "--scene", "Nowhere", "--out", "x")]
    [InlineData(2, "--scene", "7", "--out", "x")]
    [InlineData(2, "--out", "x")]
    [InlineData(2, "--scene", "1", "--out", "x", "--group", "-1")]
    [InlineData(2, "--scene", "1", "--out", "x", "--bogus")]
    [InlineData(1, "--scene", "Empty", "--out", "x")]
    [InlineData(1, "--scene", "Track", "--out", "x", "--group", "3")]
    public void Bad_requests_fail_with_a_message(int code, params string[] args)
    {
        // Attribute arguments must be constants, so the "x" in the rows is swapped for this
        // instance's folder here.
        var resolved = args.Select(a => a == "x" ? dir : a).ToArray();
        Assert.Equal(code, Run(resolved));
        Assert.NotEqual("", LastError);
        // The folder may be absent or empty, but a failed request must leave no file in it.
        Assert.False(Directory.Exists(dir) && Directory.GetFiles(dir).Length > 0);
    }

    /// <summary>
    /// Both kinds of slash become underscores on every platform, while names that are only dots or
    /// blanks give null. In the last row the dots survive, but without separators they no longer
    /// lead upwards.
    /// </summary>
    [Theory]
    [InlineData("a/b", "a_b.obj")]
    [InlineData("..", null)]
    [InlineData("  ", null)]
    [InlineData("..\\..\\x", ".._.._x.obj")]
    public void File_names_stay_inside_the_folder(string name, string? expected)
    {
        var path = RoadExporter.FilePath(dir, name);
        if (expected == null) Assert.Null(path);
        else Assert.Equal(Path.Combine(Path.GetFullPath(dir), expected), path);
    }
}
