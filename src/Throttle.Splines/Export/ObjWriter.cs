using System.Globalization;
using System.Text;
using Throttle.Engine.Rendering;

namespace Throttle.Splines.Export;

/// <summary>Writes a mesh as a Wavefront OBJ text.</summary>
public static class ObjWriter
{
    /// <summary>
    /// One object with positions, texture coordinates and normals (each only when there is one per vertex)
    /// and triangles. Coordinates are written as the mesh holds them: the engine's frame (+x right, +y up,
    /// +z forward) in the space of the object that owns the mesh. Floats round-trip exactly.
    /// </summary>
    public static void Write(Mesh mesh, string objectName, TextWriter w)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var inv = CultureInfo.InvariantCulture;
        var v = mesh.Vertices;
        bool hasUv = mesh.UV.Length == v.Length && v.Length > 0;
        bool hasNormals = mesh.Normals.Length == v.Length && v.Length > 0;
        w.WriteLine("# Throttle lofted road");
        w.WriteLine("# frame: +x right, +y up, +z forward (left-handed), object space of the road");
        w.WriteLine($"o {OneLine(objectName)}");
        foreach (var p in v) w.WriteLine($"v {F(p.X)} {F(p.Y)} {F(p.Z)}");
        if (hasUv)
            foreach (var t in mesh.UV) w.WriteLine($"vt {F(t.X)} {F(t.Y)}");
        if (hasNormals)
            foreach (var n in mesh.Normals) w.WriteLine($"vn {F(n.X)} {F(n.Y)} {F(n.Z)}");
        var tri = mesh.Triangles;
        var sb = new StringBuilder(64);
        for (int i = 0; i + 2 < tri.Length; i += 3)
        {
            sb.Clear().Append('f');
            for (int k = 0; k < 3; k++)
            {
                int index = tri[i + k] + 1;
                sb.Append(' ').Append(index.ToString(inv));
                if (hasUv || hasNormals)
                {
                    sb.Append('/');
                    if (hasUv) sb.Append(index.ToString(inv));
                    if (hasNormals) sb.Append('/').Append(index.ToString(inv));
                }
            }
            w.WriteLine(sb.ToString());
        }

        static string F(float x) => x.ToString("R", CultureInfo.InvariantCulture);
    }

    private static string OneLine(string s) => s.Replace('\r', ' ').Replace('\n', ' ');
}
