/*
 * Checks the winding, normals and triangle counts of the low-polygon sphere and cylinder. Of pairs
 * a shape name with its geometry and a point inside it, and the winding test reads the index list
 * in threes and judges each triangle against that point. A separate test pins the counts.
 */
using System.Numerics;

namespace Marlowen.Desktop.Tests;

public class LowPolyMeshesTests
{
    public static TheoryData<string> Shapes => ["sphere", "cylinder"];

    private static (LowPolyMeshes.Geometry Geometry, Vector3 Centre) Of(string shape) => shape == "sphere"
        ? (LowPolyMeshes.SphereGeometry(5, 8), Vector3.Zero)
        : (LowPolyMeshes.CylinderGeometry(10), new Vector3(0, 0.5f, 0));

    // Back faces are culled, so a triangle wound the wrong way would vanish from the screen.
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_is_counter_clockwise_seen_from_outside(string shape)
    {
        var (g, centre) = Of(shape);
        for (var t = 0; t < g.Indices.Length; t += 3)
        {
            var a = g.Positions[g.Indices[t]];
            var b = g.Positions[g.Indices[t + 1]];
            var c = g.Positions[g.Indices[t + 2]];
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.Length() > 1e-6f, $"triangle {t / 3} is degenerate");
            // The face normal must point the same way as the line from the centre to the
            // triangle's middle. For (1,0,0), (0,1,0), (0,0,1) around the origin the cross product
            // is (1,1,1) and the dot product is 1; swapping two corners makes it -1.
            Assert.True(Vector3.Dot(face, ((a + b + c) / 3) - centre) > 0, $"triangle {t / 3} faces inward");
            var normals = g.Normals[g.Indices[t]] + g.Normals[g.Indices[t + 1]] + g.Normals[g.Indices[t + 2]];
            Assert.True(Vector3.Dot(face, normals) > 0, $"triangle {t / 3} disagrees with its normals");
        }
    }

    [Fact]
    public void Triangle_counts_stay_low()
    {
        Assert.Equal(64, LowPolyMeshes.SphereGeometry(5, 8).Indices.Length / 3);
        // Ten sides, two triangles each, and two caps of eight.
        Assert.Equal(36, LowPolyMeshes.CylinderGeometry(10).Indices.Length / 3);
    }
}
