using System.Globalization;
using Throttle.Content.Tracks;
using Throttle.Engine.Core;
using Throttle.Engine.Rendering;
using Throttle.Game.Roads;
using Throttle.Splines;
using Throttle.Splines.Export;

namespace Throttle.Content.RoadBuilder;

/// <summary>
/// <c>export-road --road NAME</c>: a road saved from the editor, lofted as the editor lofts it and written as a
/// Wavefront OBJ like a scene's road. The road is read from the data folder's <c>roads/</c> by its plain name (so
/// no name can reach another folder), checked as the editor checks it, and never moved or changed.
/// </summary>
public static class RoadExport
{
    public const string Usage = "Usage: export-road --road NAME [--data-dir DIR] --out DIR [--force]";

    /// <summary>Whether the arguments ask for a saved road rather than a scene.</summary>
    public static bool Wants(IReadOnlyList<string> args) => args.Contains("--road");

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        string? name = null, outDir = null, dataDir = null;
        bool force = false;
        for (int i = 0; i < args.Count; i++)
        {
            string? Next() => i + 1 < args.Count ? args[++i] : null;
            switch (args[i])
            {
                case "--road": name = Next(); break;
                case "--out": outDir = Next(); break;
                case "--data-dir": dataDir = Next(); break;
                case "--force": force = true; break;
                default:
                    error.WriteLine($"Unknown option '{args[i]}' for export-road --road.");
                    return 2;
            }
        }
        if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(outDir))
        {
            error.WriteLine(Usage);
            return 2;
        }
        if (!RoadLibrary.IsValidName(name))
        {
            error.WriteLine($"'{name}' is not a road name (letters, digits, spaces, '-' and '_').");
            return 2;
        }
        var library = RoadLibrary.InDataFolder(dataDir ?? Application.DefaultDataDirectory());
        var loaded = library.Load(name, keepAside: false);
        if (!loaded.Ok)
        {
            error.WriteLine(loaded.Error);
            return 1;
        }
        var road = loaded.Road!;
        if (!road.CanRide)
        {
            error.WriteLine(string.Format(CultureInfo.InvariantCulture, "Road '{0}' has {1} nodes: too few to loft.", name, road.Nodes.Count));
            return 1;
        }

        using var runtime = new Runtime(new RuntimeOptions { Store = new Throttle.Engine.Storage.MemoryStore(), IsPlaying = true });
        var go = new GameObject(name);
        var former = go.AddComponent<SplineFormer>();
        former.FirstGroup.MeshFilter = go.AddComponent<MeshFilter>();
        new RoadShape(former, w => RoadPieces.Segment(w)).Apply(road);
        try
        {
            string path = RoadExporter.Export(former, 0, outDir, force);
            output.WriteLine($"Wrote {path} ({former.FirstGroup.ResultMesh!.VertexCount} vertices)");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            error.WriteLine(e.Message);
            return 1;
        }
    }
}
