using Raylib_cs;

namespace Marlowen.Desktop;

/// <summary>
/// A mesh stored as <see cref="Copies"/> back-to-back copies in one vertex buffer, so that many placements of it are
/// drawn with one plain draw: each vertex finds its placement from its index. Mesa's software driver runs its whole
/// vertex pipeline once per instance of an instanced draw, which made 300 small instances cost several milliseconds.
/// </summary>
internal sealed unsafe class ReplicatedMesh : IDisposable
{
    private const int GlFloat = 0x1406;
    private const int FloatsPerVertex = 8;

    private readonly uint vao;
    private readonly uint vbo;

    /// <summary>Copies the triangles of <paramref name="source"/> (indexed or not) <paramref name="copies"/> times.</summary>
    public ReplicatedMesh(Mesh source, int copies)
        : this(Interleave(source), copies)
    {
    }

    /// <summary>Copies triangles given as position, normal and texture coordinate per vertex.</summary>
    public ReplicatedMesh(float[] one, int copies)
    {
        Copies = copies;
        VerticesPerCopy = one.Length / FloatsPerVertex;
        var all = new float[one.Length * copies];
        for (var c = 0; c < copies; c++)
        {
            Array.Copy(one, 0, all, c * one.Length, one.Length);
        }
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        fixed (float* p = all)
        {
            vbo = Rlgl.LoadVertexBuffer(p, all.Length * sizeof(float), false);
        }
        const int Stride = FloatsPerVertex * sizeof(float);
        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, Stride, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, Stride, 6 * sizeof(float));
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(2, 3, GlFloat, false, Stride, 3 * sizeof(float));
        Rlgl.EnableVertexAttribute(2);
        Rlgl.DisableVertexArray();
    }

    private static float[] Interleave(Mesh source)
    {
        var indexed = source.Indices != null;
        var count = indexed ? source.TriangleCount * 3 : source.VertexCount;
        var one = new float[count * FloatsPerVertex];
        for (var v = 0; v < count; v++)
        {
            int s = indexed ? source.Indices[v] : v;
            var o = v * FloatsPerVertex;
            one[o] = source.Vertices[s * 3];
            one[o + 1] = source.Vertices[(s * 3) + 1];
            one[o + 2] = source.Vertices[(s * 3) + 2];
            one[o + 3] = source.Normals[s * 3];
            one[o + 4] = source.Normals[(s * 3) + 1];
            one[o + 5] = source.Normals[(s * 3) + 2];
            one[o + 6] = source.TexCoords == null ? 0 : source.TexCoords[s * 2];
            one[o + 7] = source.TexCoords == null ? 0 : source.TexCoords[(s * 2) + 1];
        }
        return one;
    }

    /// <summary>
    /// A closed cylinder from y = 0 to 1 of radius 0.5. The side is one band high: normals do not change along the
    /// height, so more bands (the stock generator makes eight) only add triangles for the software rasteriser.
    /// </summary>
    public static float[] Cylinder(int slices)
    {
        var data = new List<float>(slices * 12 * FloatsPerVertex);
        void Add(float x, float y, float z, float nx, float ny, float nz, float u, float v)
        {
            data.AddRange([x, y, z, nx, ny, nz, u, v]);
        }
        for (var i = 0; i < slices; i++)
        {
            float f0 = (float)i / slices, f1 = (float)(i + 1) / slices;
            float a0 = f0 * MathF.Tau, a1 = f1 * MathF.Tau;
            float c0 = MathF.Cos(a0), s0 = MathF.Sin(a0), c1 = MathF.Cos(a1), s1 = MathF.Sin(a1);
            float x0 = 0.5f * s0, z0 = 0.5f * c0, x1 = 0.5f * s1, z1 = 0.5f * c1;
            Add(x0, 0, z0, s0, 0, c0, f0, 1);
            Add(x1, 0, z1, s1, 0, c1, f1, 1);
            Add(x1, 1, z1, s1, 0, c1, f1, 0);
            Add(x0, 0, z0, s0, 0, c0, f0, 1);
            Add(x1, 1, z1, s1, 0, c1, f1, 0);
            Add(x0, 1, z0, s0, 0, c0, f0, 0);
            Add(0, 1, 0, 0, 1, 0, 0.5f, 0.5f);
            Add(x0, 1, z0, 0, 1, 0, 0.5f + x0, 0.5f + z0);
            Add(x1, 1, z1, 0, 1, 0, 0.5f + x1, 0.5f + z1);
            Add(0, 0, 0, 0, -1, 0, 0.5f, 0.5f);
            Add(x1, 0, z1, 0, -1, 0, 0.5f + x1, 0.5f + z1);
            Add(x0, 0, z0, 0, -1, 0, 0.5f + x0, 0.5f + z0);
        }
        return [.. data];
    }

    public int Copies { get; }

    public int VerticesPerCopy { get; }

    /// <summary>Draws the first <paramref name="count"/> copies; the shader must already be bound with their placements.</summary>
    public void Draw(int count)
    {
        Rlgl.EnableVertexArray(vao);
        Rlgl.DrawVertexArray(0, count * VerticesPerCopy);
        Rlgl.DisableVertexArray();
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexArray(vao);
        Rlgl.UnloadVertexBuffer(vbo);
    }
}
