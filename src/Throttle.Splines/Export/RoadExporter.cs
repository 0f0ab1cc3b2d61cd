using System.Globalization;
using Throttle.Engine.Core;

namespace Throttle.Splines.Export;

/// <summary>Exports lofted result meshes of formers to OBJ files inside one folder.</summary>
public static class RoadExporter
{
    /// <summary>
    /// The file for a name: the name made safe (characters that file names may not hold, and path
    /// separators of any platform, become "_"), with ".obj" added, inside <paramref name="folder"/>.
    /// Returns null when no safe file name results.
    /// </summary>
    public static string? FilePath(string folder, string name)
    {
        string clean = SplineFormer.ExportOptionsContainer.CleanFileName(name).Replace('\\', '_').Replace('/', '_').Trim();
        if (clean.Length == 0 || clean == "." || clean == "..") return null;
        string root = Path.GetFullPath(folder);
        string path = Path.GetFullPath(Path.Combine(root, clean + ".obj"));
        // The name can no longer hold a separator, so this only guards against surprises of the platform.
        if (!string.Equals(Path.GetDirectoryName(path), Path.TrimEndingDirectorySeparator(root), StringComparison.Ordinal))
            return null;
        return path;
    }

    /// <summary>
    /// Writes the group's result mesh to "<folder>/<export name>.obj". An existing file is kept unless
    /// <paramref name="force"/> is set; the file is written beside its destination and renamed into place,
    /// so a failed export never leaves a half-written file, and a link at the destination is replaced,
    /// not followed.
    /// </summary>
    public static string Export(SplineFormer former, int groupIndex, string folder, bool force)
    {
        ArgumentNullException.ThrowIfNull(former);
        var groups = former.LoftingGroups;
        if (groups == null || groupIndex < 0 || groupIndex >= groups.Count || groups[groupIndex] == null)
            throw Check.OutOfRange(nameof(groupIndex), $"'{former.GameObject.Name}' has no lofting group {groupIndex}.");
        var group = groups[groupIndex];
        var mesh = group.ResultMesh;
        if (mesh == null || mesh.VertexCount == 0)
            throw new InvalidOperationException($"Lofting group {groupIndex} of '{former.GameObject.Name}' has no lofted mesh.");
        var options = former.ExportOptions ?? new SplineFormer.ExportOptionsContainer();
        string name = options.GetName(former, group);
        string path = FilePath(folder, name)
            ?? throw new InvalidOperationException($"The export name '{name}' gives no usable file name.");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (!force && (File.Exists(path) || Directory.Exists(path) || IsLink(path)))
            throw new IOException($"'{path}' exists; use --force to overwrite it.");

        string temp = Path.Combine(Path.GetDirectoryName(path)!,
            "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture) + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            using (var w = new StreamWriter(stream))
            {
                ObjWriter.Write(mesh, name, w);
                w.Flush();
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: force);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
        return path;
    }

    private static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget != null;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>
    /// The export-road command: loads one scene of the build list and writes group N of every former in
    /// it. Returns the process exit code (0 done, 1 nothing exported or a write failed, 2 bad arguments).
    /// </summary>
    public static int RunCommand(IReadOnlyList<string> args, Action<Runtime> installContent, TextWriter output, TextWriter error)
    {
        string? scene = null, outDir = null;
        int group = 0;
        bool force = false;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Next() => i + 1 < args.Count ? args[++i] : null;
            switch (a)
            {
                case "--scene": scene = Next(); break;
                case "--out": outDir = Next(); break;
                case "--force": force = true; break;
                case "--group":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out group) || group < 0)
                    {
                        error.WriteLine("--group needs a whole number of 0 or more.");
                        return 2;
                    }
                    break;
                default:
                    error.WriteLine($"Unknown option '{a}' for export-road.");
                    return 2;
            }
        }
        if (string.IsNullOrEmpty(scene) || string.IsNullOrEmpty(outDir))
        {
            error.WriteLine("Usage: export-road --scene <build index or name> [--group N] --out DIR [--force]");
            return 2;
        }

        // A store of its own: exporting never touches the player's progress.
        using var runtime = new Runtime(new RuntimeOptions { Store = new Throttle.Engine.Storage.MemoryStore(), IsPlaying = true });
        installContent(runtime);
        int index = int.TryParse(scene, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : runtime.Scenes.IndexOf(scene);
        if (index < 0 || index >= runtime.Scenes.BuildList.Count)
        {
            error.WriteLine($"No scene '{scene}' in the build list.");
            return 2;
        }
        runtime.Scenes.LoadScene(index);
        runtime.Frame(0f); // swaps the scene in
        runtime.Frame(1f / 60f); // formers run their due rebuilds

        var formers = EngineObject.FindObjectsOfType<SplineFormer>(includeInactive: true);
        if (formers.Count == 0)
        {
            error.WriteLine($"Scene '{runtime.Scenes.Active.Name}' has no spline former.");
            return 1;
        }
        int written = 0, failed = 0;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var former in formers)
        {
            try
            {
                var groups = former.LoftingGroups;
                if (groups == null || group >= groups.Count) throw Check.OutOfRange(nameof(group), $"'{former.GameObject.Name}' has no lofting group {group}.");
                var options = former.ExportOptions ?? new SplineFormer.ExportOptionsContainer();
                // Two formers with one name would overwrite each other's file within one run.
                var probe = FilePath(outDir, PeekName(options, former, groups[group]));
                if (probe != null && !seen.Add(probe))
                    throw new IOException($"Another former of this scene already exported to '{probe}'.");
                string path = Export(former, group, outDir, force);
                output.WriteLine($"Wrote {path} ({groups[group].ResultMesh!.VertexCount} vertices)");
                written++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
            {
                error.WriteLine(e.Message);
                failed++;
            }
        }
        return written > 0 && failed == 0 ? 0 : 1;
    }

    /// <summary>The name GetName would give, without advancing the running number.</summary>
    private static string PeekName(SplineFormer.ExportOptionsContainer options, SplineFormer former, SplineFormer.LoftingGroup group)
    {
        int saved = options._uk;
        string name = options.GetName(former, group);
        options._uk = saved;
        return name;
    }
}
