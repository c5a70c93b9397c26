using System.Numerics;
using Raylib_cs;

namespace Marlowen.Desktop;

/// <summary>
/// Round meshes with as few triangles as the coarse scene buffer needs. A software rasteriser pays per triangle,
/// and the library's own cylinder (eight bands) and sphere cost several times what they show.
/// </summary>
internal static class LowPolyMeshes
{
    /// <summary>Vertices and triangles before upload; every triangle is counter-clockwise seen from outside.</summary>
    internal sealed record Geometry(Vector3[] Positions, Vector3[] Normals, Vector2[] TexCoords, ushort[] Indices);

    /// <summary>A cylinder one unit high and wide, standing on y = 0 like the library's: one band of sides and two caps.</summary>
    public static Mesh Cylinder(int slices) => Upload(CylinderGeometry(slices));

    /// <summary>A sphere of radius 0.5 about the origin from <paramref name="rings"/> bands and <paramref name="slices"/> segments.</summary>
    public static Mesh Sphere(int rings, int slices) => Upload(SphereGeometry(rings, slices));

    internal static Geometry CylinderGeometry(int slices)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<ushort>();
        const float r = 0.5f;
        for (var i = 0; i <= slices; i++)
        {
            var a = MathF.Tau * i / slices;
            var n = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            positions.Add(n * r);
            positions.Add((n * r) + Vector3.UnitY);
            normals.Add(n);
            normals.Add(n);
            uvs.Add(new Vector2((float)i / slices, 1));
            uvs.Add(new Vector2((float)i / slices, 0));
        }
        for (var i = 0; i < slices; i++)
        {
            var b = (ushort)(i * 2);
            indices.AddRange([b, (ushort)(b + 2), (ushort)(b + 1), (ushort)(b + 1), (ushort)(b + 2), (ushort)(b + 3)]);
        }
        Cap(0, -Vector3.UnitY);
        Cap(1, Vector3.UnitY);
        return new Geometry([.. positions], [.. normals], [.. uvs], [.. indices]);

        // A fan from the rim's first corner: two triangles fewer than one from the centre, and the same flat face.
        void Cap(float y, Vector3 normal)
        {
            var first = (ushort)positions.Count;
            for (var i = 0; i < slices; i++)
            {
                var a = MathF.Tau * i / slices;
                positions.Add(new Vector3(MathF.Sin(a) * r, y, MathF.Cos(a) * r));
                normals.Add(normal);
                uvs.Add(new Vector2(0.5f + (MathF.Sin(a) / 2), 0.5f + (MathF.Cos(a) / 2)));
            }
            for (var i = 1; i < slices - 1; i++)
            {
                var a = (ushort)(first + i);
                var b = (ushort)(a + 1);
                if (y > 0)
                {
                    indices.AddRange([first, a, b]);
                }
                else
                {
                    indices.AddRange([first, b, a]);
                }
            }
        }
    }

    internal static Geometry SphereGeometry(int rings, int slices)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<ushort>();
        for (var ring = 0; ring <= rings; ring++)
        {
            var polar = MathF.PI * ring / rings;
            for (var s = 0; s <= slices; s++)
            {
                var a = MathF.Tau * s / slices;
                var n = new Vector3(MathF.Sin(polar) * MathF.Sin(a), MathF.Cos(polar), MathF.Sin(polar) * MathF.Cos(a));
                positions.Add(n * 0.5f);
                normals.Add(n);
                uvs.Add(new Vector2((float)s / slices, (float)ring / rings));
            }
        }
        var row = slices + 1;
        for (var ring = 0; ring < rings; ring++)
        {
            for (var s = 0; s < slices; s++)
            {
                var a = (ushort)((ring * row) + s);
                var b = (ushort)(a + row);
                // The poles' rows collapse to a point: one triangle there, not two. Counter-clockwise seen from outside.
                if (ring != 0)
                {
                    indices.AddRange([a, b, (ushort)(a + 1)]);
                }
                if (ring != rings - 1)
                {
                    indices.AddRange([(ushort)(a + 1), b, (ushort)(b + 1)]);
                }
            }
        }
        return new Geometry([.. positions], [.. normals], [.. uvs], [.. indices]);
    }

    private static Mesh Upload(Geometry g)
    {
        FirstUses.Meshes++;
        var mesh = new Mesh(g.Positions.Length, g.Indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        g.Positions.CopyTo(mesh.VerticesAs<Vector3>());
        g.Normals.CopyTo(mesh.NormalsAs<Vector3>());
        g.TexCoords.CopyTo(mesh.TexCoordsAs<Vector2>());
        g.Indices.CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
