/*
 * Compares the vertex colours that WaterSheen writes with a second calculation made here one
 * vertex at a time. The test builds a sun, a camera and a scaled, turned water plane, runs some
 * frames, and then calls Shade with the world position of each vertex and the current level time.
 * The colours are compared without a tolerance, so even the order of the float operations in Shade
 * matters.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;
using Throttle.Game.Motion;

namespace Throttle.Game.Tests.Motion;

public class WaterSheenTests
{
    /// <summary>One vertex's colour, worked out on its own: the swells and the sun's glare seen from the eye.</summary>
    private static float Shade(Vector3 p, Vector3 eye, Vector3 toSun, float t, WaterSheen w)
    {
        // The wavelength becomes a wave number, 2π divided by it. The second swell runs in another
        // direction, is 1.7 times as tight and moves with the opposite sign of time.
        float k = MathF.PI * 2f / w.wavelength;
        var (sinA, cosA) = MathF.SinCos((p.X * 0.8f + p.Z * 0.6f) * k);
        var (sinB, cosB) = MathF.SinCos((p.X * -0.3f + p.Z * 0.95f) * k * 1.7f);
        var (sinT, cosT) = MathF.SinCos(t * w.speed * k);
        var (sinU, cosU) = MathF.SinCos(-t * w.speed * k * 1.3f);
        // Uses sin(a + t) = sin a cos t + cos a sin t. Calling Sin on the sum would be equal on
        // paper but could differ in the last bits and fail the exact comparison.
        float swell = (sinA * cosT + cosA * sinT) * 0.6f + (sinB * cosU + cosB * sinU) * 0.4f;
        var toEye = Vector3.Normalize(eye - p);
        // The dot product of the eye direction with the sun direction mirrored about the vertical.
        // It is 1 where the sun's image is seen and is cut to 0 when facing away.
        float d = MathF.Max(-toEye.X * toSun.X + toEye.Y * toSun.Y - toEye.Z * toSun.Z, 0f);
        float d4 = d * d * (d * d);
        // Three factors of d4 make the twelfth power, which keeps the glare to a narrow spot. With
        // d = 1 and no swell the shade is 0.78 + 0.6 * 0.4 = 1.02, clamped to 1.
        float glare = d4 * d4 * d4 * (0.6f + 0.4f * swell);
        return Math.Clamp(0.78f + w.strength * 0.5f * swell + glare * 0.4f, 0f, 1f);
    }

    [Theory]
    [InlineData(24, 0f, 12f, -40f, false)]
    [InlineData(24, 0f, 0f, 0f, true)]     // where the sun's mirror image is seen: the glare is bright
    [InlineData(7, -5f, 60f, 0f, false)]   // 64 vertices
    [InlineData(6, 3f, -2f, 4f, true)]     // 49 vertices: one left over after the groups of four
    public void Every_vertex_takes_the_shade_of_its_swells_and_glare(int cells, float eyeX, float eyeY, float eyeZ, bool glare)
    {
        using var f = new GameFixture();
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.Rotation = Quat.Euler(50f, 30f, 0f);
        var toSun = -sun.Direction;
        var eye = new Vector3(eyeX, eyeY, eyeZ);
        // Up from the water's middle toward the sun's image in it.
        if (glare) eye += new Vector3(10f, -1f, 5f) + new Vector3(-toSun.X, toSun.Y, -toSun.Z) * 60f;
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.Transform.Position = eye;
        var water = new GameObject("Water");
        water.Transform.SetPositionAndRotation(new Vector3(10f, -1f, 5f), Quat.Euler(0f, 20f, 0f));
        water.Transform.LocalScale = new Vector3(120f, 1f, 90f);
        water.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(1f, cells);
        water.AddComponent<MeshRenderer>();
        var sheen = water.AddComponent<WaterSheen>();
        sheen.cells = cells;
        f.Frames(20);
        var mesh = water.GetComponent<MeshFilter>()!.SharedMesh!;
        var m = water.Transform.LocalToWorldMatrix;
        // Read after the last frame and before any other, so it is the time that the colours in
        // the mesh were made with.
        float t = Throttle.Engine.Core.Time.TimeSinceLevelLoad;
        int bright = 0;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            float expected = Shade(Vector3.Transform(mesh.Vertices[i], m), eye, toSun, t, sheen);
            Assert.Equal(new Color(expected, expected, expected, 1f), mesh.Colors[i]);
            if (expected > 0.9f) bright++;
        }
        Assert.Equal((cells + 1) * (cells + 1), mesh.VertexCount);
        // Without this check a glare row could pass with an eye position from which no glare is
        // visible.
        if (glare) Assert.True(bright > 0, "the glare was not seen");
    }
}
