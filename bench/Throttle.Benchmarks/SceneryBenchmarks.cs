using System.Numerics;
using BenchmarkDotNet.Attributes;
using Throttle.Content.Levels;
using Throttle.Content.Tracks;

namespace Throttle.Benchmarks;

/// <summary>
/// Laying out the props of a flat square of land 600 m across with a straight road through it, in three themes:
/// placing them and building every tile's near and distant meshes, the blocks' distant and remote meshes.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SceneryBenchmarks
{
    private readonly List<(Vector3, Vector3)> roadside =
        Enumerable.Range(0, 150).Select(i => (new Vector3(0, 0, -300 + i * 4f), Vector3.UnitZ)).ToList();

    [Params("harbour", "pines", "orchard")]
    public string Theme { get; set; } = "harbour";

    [Benchmark]
    public int Layout()
    {
        var theme = LevelThemes.Named(Theme);
        var layout = Scenery.Layout(theme, 3, new Vector2(-300), new Vector2(300), _ => 0f, xz => MathF.Abs(xz.X), 12f, -5f,
            roadside, 10f, theme.PropDensity);
        return layout.Blocks.Count;
    }
}
