using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Throttle.Engine.Storage;

namespace Throttle.Game.Roads;

/// <summary>What loading a road gave: the road, or why there is none (and where a damaged file was put).</summary>
public sealed record RoadLoadResult(RoadDocument? Road, string? Error, string? KeptAs)
{
    public bool Ok => Road != null;
}

/// <summary>
/// Saved roads: one JSON file per road in a folder of their own (the data folder's <c>roads/</c>). A road is
/// named by a plain file name, so no name can lead outside the folder. Files are written whole or not at all
/// (a temporary file, flushed, then moved over the old one), carry a format version, and are checked field by
/// field when read: a file that fails is moved aside (never overwritten, never deleted) and reported.
/// </summary>
public sealed class RoadLibrary
{
    public const string FolderName = "roads";
    public const string Extension = ".json";
    public const string Format = "throttle-road";
    public const int FormatVersion = 1;
    /// <summary>A road of the largest size is some 40 KB; anything far beyond that is not a road file.</summary>
    public const long MaxFileBytes = 1 << 20;

    public RoadLibrary(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.GetFullPath(folder);
    }

    /// <summary>The library of a data folder: its <c>roads/</c> folder.</summary>
    public static RoadLibrary InDataFolder(string dataFolder) => new(Path.Combine(dataFolder, FolderName));

    public string Folder { get; }

    /// <summary>
    /// A road name is a plain file name: 1 to 40 letters, digits, spaces, '-' or '_', starting with a letter or
    /// digit and not ending in a space. No dots, no separators, nothing a file system reads specially.
    /// </summary>
    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > RoadLimits.MaxNameLength) return false;
        if (!char.IsAsciiLetterOrDigit(name[0]) || name[^1] == ' ') return false;
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is ' ' or '-' or '_')) return false;
        return !IsReservedDeviceName(name);
    }

    private static readonly string[] Reserved = ["CON", "PRN", "AUX", "NUL", "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7",
        "COM8", "COM9", "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9"];

    private static bool IsReservedDeviceName(string name) => Reserved.Contains(name.Trim(), StringComparer.OrdinalIgnoreCase);

    /// <summary>The file of a road; the name must be valid, and the path is checked to lie in the folder.</summary>
    public string PathOf(string name)
    {
        if (!IsValidName(name)) throw new ArgumentException($"'{name}' is not a road name (letters, digits, spaces, '-' and '_').", nameof(name));
        var path = Path.GetFullPath(Path.Combine(Folder, name + Extension));
        if (!string.Equals(Path.GetDirectoryName(path), Folder, StringComparison.Ordinal))
            throw new ArgumentException($"'{name}' does not name a file in the road folder.", nameof(name));
        return path;
    }

    /// <summary>Names of the saved roads, in order.</summary>
    public IReadOnlyList<string> List()
    {
        if (!Directory.Exists(Folder)) return [];
        try
        {
            return Directory.EnumerateFiles(Folder, "*" + Extension)
                .Select(p => Path.GetFileNameWithoutExtension(p))
                .Where(IsValidName)
                .Order(StringComparer.OrdinalIgnoreCase)
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable folder lists no roads; loading one by name then says what is wrong.
            return [];
        }
    }

    public bool Exists(string name) => IsValidName(name) && File.Exists(PathOf(name));

    /// <summary>Writes the road under its name, replacing an older file of that name in one step.</summary>
    public void Save(RoadDocument road)
    {
        ArgumentNullException.ThrowIfNull(road);
        var path = PathOf(road.Name);
        var problem = Check(road);
        if (problem != null) throw new ArgumentException(problem, nameof(road));
        AtomicFile.Write(path, Serialize(road));
    }

    /// <summary>
    /// Reads a road. A missing file is an error without side effects; a file that cannot be read as a road is
    /// moved aside as <c>NAME.json.damaged-…</c> and the error says why.
    /// </summary>
    public RoadLoadResult Load(string name) => Load(name, keepAside: true);

    /// <summary>As <see cref="Load(string)"/>; without <paramref name="keepAside"/> a damaged file stays where it is (tools that only read).</summary>
    public RoadLoadResult Load(string name, bool keepAside)
    {
        if (!IsValidName(name)) return new RoadLoadResult(null, $"'{name}' is not a road name.", null);
        var path = PathOf(name);
        if (!File.Exists(path)) return new RoadLoadResult(null, $"There is no saved road '{name}'.", null);
        string? error;
        RoadDocument? road = null;
        try
        {
            // Bounded, and without waiting on a pipe or a device that stands in the file's place.
            road = Parse(StoreFile.ReadBounded(path, MaxFileBytes), name, out error);
        }
        catch (StoreFile.TooLargeException)
        {
            error = $"the file is more than {MaxFileBytes} bytes, more than a road can be";
        }
        catch (IOException e)
        {
            return new RoadLoadResult(null, $"Road '{name}' could not be read: {e.Message}", null);
        }
        catch (UnauthorizedAccessException e)
        {
            return new RoadLoadResult(null, $"Road '{name}' could not be read: {e.Message}", null);
        }
        if (road != null) return new RoadLoadResult(road, null, null);
        if (!keepAside) return new RoadLoadResult(null, $"Road '{name}' is damaged: {error}.", null);
        var kept = AtomicFile.KeepAside(path);
        var where = kept != null ? $" The file was kept as {Path.GetFileName(kept)}." : "";
        return new RoadLoadResult(null, $"Road '{name}' is damaged: {error}.{where}", kept);
    }

    // ---- format -------------------------------------------------------------------------------------

    /// <summary>The file's text: format, version, name, width, closure, seed and nodes.</summary>
    public static byte[] Serialize(RoadDocument road)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", Format);
            w.WriteNumber("version", FormatVersion);
            w.WriteString("name", road.Name);
            w.WriteNumber("width", road.Width);
            w.WriteBoolean("closed", road.Closed);
            if (road.Seed is int seed) w.WriteNumber("seed", seed);
            else w.WriteNull("seed");
            w.WriteStartArray("nodes");
            foreach (var n in road.Nodes)
            {
                w.WriteStartObject();
                w.WriteNumber("x", n.Position.X);
                w.WriteNumber("y", n.Position.Y);
                w.WriteNumber("z", n.Position.Z);
                w.WriteNumber("roll", n.Roll);
                w.WriteBoolean("manual", n.ManualHandles);
                w.WriteNumber("left", n.LeftHandle);
                w.WriteNumber("right", n.RightHandle);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>Why a road cannot be kept as it is, or null when every field is within its bounds.</summary>
    public static string? Check(RoadDocument road)
    {
        if (!IsValidName(road.Name)) return $"the name '{road.Name}' is not a plain file name";
        if (!InRange(road.Width, RoadLimits.MinWidth, RoadLimits.MaxWidth)) return $"the width {Show(road.Width)} is outside {RoadLimits.MinWidth}..{RoadLimits.MaxWidth}";
        if (road.Nodes.Count > RoadLimits.MaxNodes) return $"{road.Nodes.Count} nodes are more than {RoadLimits.MaxNodes}";
        for (int i = 0; i < road.Nodes.Count; i++)
        {
            var n = road.Nodes[i];
            if (!InRange(n.Position.X, -RoadLimits.MaxCoordinate, RoadLimits.MaxCoordinate)) return NodeField(i, "x", n.Position.X);
            if (!InRange(n.Position.Y, RoadLimits.MinHeight, RoadLimits.MaxHeight)) return NodeField(i, "y", n.Position.Y);
            if (!InRange(n.Position.Z, -RoadLimits.MaxCoordinate, RoadLimits.MaxCoordinate)) return NodeField(i, "z", n.Position.Z);
            if (!InRange(n.Roll, -RoadLimits.MaxRoll, RoadLimits.MaxRoll)) return NodeField(i, "roll", n.Roll);
            if (!InRange(n.LeftHandle, 0f, RoadLimits.MaxHandle)) return NodeField(i, "left", n.LeftHandle);
            if (!InRange(n.RightHandle, 0f, RoadLimits.MaxHandle)) return NodeField(i, "right", n.RightHandle);
        }
        return null;
    }

    private static string NodeField(int i, string field, float v) => $"node {i}: {field} = {Show(v)} is not a finite number within its bounds";

    private static string Show(float v) => v.ToString(CultureInfo.InvariantCulture);

    private static bool InRange(float v, float lo, float hi) => float.IsFinite(v) && v >= lo && v <= hi;

    /// <summary>Reads a road from a file's bytes; null (and the reason) for anything that is not a valid road.</summary>
    public static RoadDocument? Parse(ReadOnlySpan<byte> bytes, string name, out string? error)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail("it is not a JSON object", out error);
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != Format)
                return Fail($"it is not a road file (no \"format\": \"{Format}\")", out error);
            if (!root.TryGetProperty("version", out var version) || !version.TryGetInt32(out int v))
                return Fail("it has no format version", out error);
            if (v != FormatVersion) return Fail($"its format version {v} is not {FormatVersion}", out error);
            var road = new RoadDocument { Name = name };
            if (!root.TryGetProperty("name", out var fileName) || fileName.ValueKind != JsonValueKind.String || !IsValidName(fileName.GetString()))
                return Fail("its name is missing or not a plain file name", out error);
            if (!Number(root, "width", out float width)) return Fail("its width is missing or not a number", out error);
            road.Width = width;
            if (!root.TryGetProperty("closed", out var closed) || closed.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                return Fail("\"closed\" is missing or not true or false", out error);
            road.Closed = closed.GetBoolean();
            if (root.TryGetProperty("seed", out var seed) && seed.ValueKind != JsonValueKind.Null)
            {
                if (!seed.TryGetInt32(out int s) || s < 0) return Fail("its seed is not a whole number from 0 up", out error);
                road.Seed = s;
            }
            if (!root.TryGetProperty("nodes", out var nodes) || nodes.ValueKind != JsonValueKind.Array)
                return Fail("it has no list of nodes", out error);
            if (nodes.GetArrayLength() > RoadLimits.MaxNodes) return Fail($"it has more than {RoadLimits.MaxNodes} nodes", out error);
            int i = 0;
            foreach (var node in nodes.EnumerateArray())
            {
                if (node.ValueKind != JsonValueKind.Object) return Fail($"node {i} is not an object", out error);
                if (!Number(node, "x", out float x) || !Number(node, "y", out float y) || !Number(node, "z", out float z))
                    return Fail($"node {i} lacks a position", out error);
                if (!Number(node, "roll", out float roll)) return Fail($"node {i} lacks its roll", out error);
                if (!node.TryGetProperty("manual", out var manual) || manual.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                    return Fail($"node {i}: \"manual\" is not true or false", out error);
                if (!Number(node, "left", out float left) || !Number(node, "right", out float right))
                    return Fail($"node {i} lacks its handle lengths", out error);
                road.Nodes.Add(new RoadNode(new Vector3(x, y, z), roll, manual.GetBoolean(), left, right));
                i++;
            }
            error = Check(road);
            return error == null ? road : null;
        }
        catch (JsonException e)
        {
            return Fail("it is not valid JSON (" + e.Message.Split('.')[0] + ")", out error);
        }
        catch (DecoderFallbackException)
        {
            return Fail("it is not UTF-8 text", out error);
        }
    }

    private static bool Number(JsonElement obj, string field, out float value)
    {
        value = 0f;
        if (!obj.TryGetProperty(field, out var e) || e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d)) return false;
        if (!double.IsFinite(d) || Math.Abs(d) > float.MaxValue) return false;
        value = (float)d;
        return true;
    }

    private static RoadDocument? Fail(string why, out string? error)
    {
        error = why;
        return null;
    }
}
