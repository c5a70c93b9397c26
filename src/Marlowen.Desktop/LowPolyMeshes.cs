using System.Numerics;
using Raylib_cs;

namespace Marlowen.Desktop;

/// <summary>
/// Round meshes with as few triangles as the coarse scene buffer needs. A software rasteriser pays per triangle,
/// and the library's own cylinder (eight bands) and sphere cost several times what they show.
/// </summary>
internal static class LowPolyMeshes
{
    /// <summary>A cylinder one unit high and wide, standing on y = 0 like the library's: one band of sides and two caps.</summary>
    public static Mesh Cylinder(int slices)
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
        return Build(positions, normals, uvs, indices);

        void Cap(float y, Vector3 normal)
        {
            var centre = (ushort)positions.Count;
            positions.Add(new Vector3(0, y, 0));
            normals.Add(normal);
            uvs.Add(new Vector2(0.5f, 0.5f));
            for (var i = 0; i <= slices; i++)
            {
                var a = MathF.Tau * i / slices;
                positions.Add(new Vector3(MathF.Sin(a) * r, y, MathF.Cos(a) * r));
                normals.Add(normal);
                uvs.Add(new Vector2(0.5f + (MathF.Sin(a) / 2), 0.5f + (MathF.Cos(a) / 2)));
            }
            for (var i = 0; i < slices; i++)
            {
                var a = (ushort)(centre + 1 + i);
                var b = (ushort)(a + 1);
                if (y > 0)
                {
                    indices.AddRange([centre, a, b]);
                }
                else
                {
                    indices.AddRange([centre, b, a]);
                }
            }
        }
    }

    /// <summary>A sphere of radius 0.5 about the origin from <paramref name="rings"/> bands and <paramref name="slices"/> segments.</summary>
    public static Mesh Sphere(int rings, int slices)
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
        return Build(positions, normals, uvs, indices);
    }

    private static Mesh Build(List<Vector3> positions, List<Vector3> normals, List<Vector2> uvs, List<ushort> indices)
    {
        var mesh = new Mesh(positions.Count, indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        positions.ToArray().CopyTo(mesh.VerticesAs<Vector3>());
        normals.ToArray().CopyTo(mesh.NormalsAs<Vector3>());
        uvs.ToArray().CopyTo(mesh.TexCoordsAs<Vector2>());
        indices.ToArray().CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
