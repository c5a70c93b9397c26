using System.Numerics;
using Marlowen.Engine.Rendering;
using Raylib_cs;
using EngineMaterial = Marlowen.Engine.Rendering.Material;

namespace Marlowen.Desktop;

/// <summary>
/// Draws the render description: every camera, lowest depth first, into its target or the low-resolution scene
/// buffer; primitives with the lit shader, floating text and particles. Meshes are built once and reused.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int RlQuads = 7;
    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.35f, -0.75f, 0.55f));
    private static readonly Vector3 DefaultAmbient = new(0.35f, 0.37f, 0.42f);

    private readonly TextureCache textures;
    private readonly FontCache fonts;
    private readonly ReplicatedMesh box;
    private readonly ReplicatedMesh sphere;
    private readonly ReplicatedMesh cylinder;
    private readonly ReplicatedMesh quad;
    private readonly int copiesPerDraw;
    private readonly bool waitAfterDraw;
    private readonly Shader shader;
    private readonly int locMvp;
    private readonly int locVertsPerCopy;
    private readonly int locPlacements;
    private readonly int locLightDir;
    private readonly int locLightColor;
    private readonly int locAmbient;
    private readonly int locViewPos;
    private readonly int locShading;
    private readonly int locFogColor;
    private readonly int locFogRange;
    private RenderTexture2D buffer;
    private bool hasBuffer;

    public SceneRenderer(TextureCache textures, FontCache fonts)
    {
        this.textures = textures;
        this.fonts = fonts;
        // Room for the other uniforms, and a bound that keeps the copied meshes small.
        copiesPerDraw = Math.Clamp((Gl.MaxVertexUniformVectors() - 16) / 4, 16, 128);
        // Measured on Mesa's llvmpipe: a shape draw queued behind another that is not yet rasterised costs about
        // twice as much, and waiting after each (four or five a frame) saves about 3 ms. Flushing without waiting
        // was slower still. A hardware driver gains nothing from the wait, so it is kept to the software one.
        waitAfterDraw = Gl.IsSoftwareRasterizer();
        box = Replicate(Raylib.GenMeshCube(1, 1, 1), copiesPerDraw);
        sphere = Replicate(Raylib.GenMeshSphere(0.5f, 7, 10), copiesPerDraw);
        cylinder = new ReplicatedMesh(ReplicatedMesh.Cylinder(10), copiesPerDraw);
        quad = Replicate(Raylib.GenMeshPlane(1, 1, 1, 1), copiesPerDraw);
        shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex(copiesPerDraw), Shaders.LitFragment);
        locMvp = Raylib.GetShaderLocation(shader, "mvp");
        locVertsPerCopy = Raylib.GetShaderLocation(shader, "vertsPerCopy");
        locPlacements = Raylib.GetShaderLocation(shader, "placements");
        locLightDir = Raylib.GetShaderLocation(shader, "lightDir");
        locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
        locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        locViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        locShading = Raylib.GetShaderLocation(shader, "shading");
        locFogColor = Raylib.GetShaderLocation(shader, "fogColor");
        locFogRange = Raylib.GetShaderLocation(shader, "fogRange");
    }

    private static ReplicatedMesh Replicate(Mesh mesh, int copies)
    {
        var replicated = new ReplicatedMesh(mesh, copies);
        Raylib.UnloadMesh(mesh);
        return replicated;
    }

    /// <summary>The scene buffer as last drawn; valid after <see cref="Render"/>.</summary>
    public RenderTexture2D Buffer => buffer;

    public int DrawCalls { get; private set; }

    /// <summary>Draws every camera of the frame; the buffer is sized for a game area of <paramref name="screenWidth"/> x <paramref name="screenHeight"/>.</summary>
    public void Render(RenderRegistry? registry, int screenWidth, int screenHeight)
    {
        DrawCalls = 0;
        var (bw, bh) = SceneBufferSize.For(screenWidth, screenHeight);
        if (!hasBuffer || buffer.Texture.Width != bw || buffer.Texture.Height != bh)
        {
            if (hasBuffer)
            {
                Raylib.UnloadRenderTexture(buffer);
            }
            buffer = Raylib.LoadRenderTexture(bw, bh);
            Raylib.SetTextureFilter(buffer.Texture, TextureFilter.Point);
            hasBuffer = true;
        }
        textures.Sweep();
        Rlgl.DisableBackfaceCulling();
        var cameras = registry?.Cameras;
        if (cameras is null || cameras.Count == 0)
        {
            Raylib.BeginTextureMode(buffer);
            Raylib.ClearBackground(new Color(12, 14, 20, 255));
            Raylib.EndTextureMode();
            return;
        }
        SetLight(registry!);
        for (var i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (!cam.IsActiveAndEnabled)
            {
                continue;
            }
            var target = cam.Target is { IsReleased: false } t ? textures.Get(t) : buffer;
            Raylib.BeginTextureMode(target);
            DrawCamera(registry!, cam);
            Raylib.EndTextureMode();
        }
    }

    private void SetLight(RenderRegistry registry)
    {
        var dir = DefaultLightDirection;
        var color = Vector3.One;
        var ambient = DefaultAmbient;
        var lights = registry.Lights;
        for (var i = 0; i < lights.Count; i++)
        {
            if (lights[i].IsActiveAndEnabled)
            {
                dir = lights[i].Direction;
                color = lights[i].Color * lights[i].Intensity;
                ambient = lights[i].Ambient;
                break;
            }
        }
        Raylib.SetShaderValue(shader, locLightDir, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locLightColor, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locAmbient, ambient, ShaderUniformDataType.Vec3);
    }

    private void DrawCamera(RenderRegistry registry, ViewCamera cam)
    {
        switch (cam.Clear)
        {
            case CameraClear.Color:
                Raylib.ClearBackground(ToColor(cam.Background));
                break;
            case CameraClear.DepthOnly:
                Gl.ClearDepth();
                break;
            default:
                break;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.ProjectionMatrix));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.ViewMatrix));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();

        var eye = cam.Owner.Position;
        Raylib.SetShaderValue(shader, locViewPos, eye, ShaderUniformDataType.Vec3);
        var fogColor = cam.Background;
        Raylib.SetShaderValue(shader, locFogColor, fogColor, ShaderUniformDataType.Vec4);
        var fogFar = Math.Min(cam.FarClip, 60f);
        var noFog = Vector2.Zero;
        var fog = new Vector2(fogFar * 0.35f, fogFar);

        Collect(registry.Shapes);
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(locMvp, Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        Rlgl.ActiveTextureSlot(0);
        for (var i = 0; i < bucketCount; i++)
        {
            ref var bucket = ref buckets[i];
            if (bucket.Count == 0)
            {
                continue;
            }
            var shading = ShadingOf(bucket.Flags);
            var fogRange = (bucket.Flags & MaterialFlags.Fog) != 0 ? fog : noFog;
            Rlgl.SetUniform(locShading, &shading, (int)ShaderUniformDataType.Vec4, 1);
            Rlgl.SetUniform(locFogRange, &fogRange, (int)ShaderUniformDataType.Vec2, 1);
            Rlgl.EnableTexture(bucket.Texture.Id);
            var mesh = MeshOf(bucket.Mesh);
            var verts = mesh.VerticesPerCopy;
            Rlgl.SetUniform(locVertsPerCopy, &verts, (int)ShaderUniformDataType.Int, 1);
            fixed (Vector4* placements = bucket.Placements)
            {
                for (var start = 0; start < bucket.Count; start += mesh.Copies)
                {
                    var n = Math.Min(mesh.Copies, bucket.Count - start);
                    Rlgl.SetUniform(locPlacements, placements + (start * 4), (int)ShaderUniformDataType.Vec4, n * 4);
                    mesh.Draw(n);
                    if (waitAfterDraw)
                    {
                        Gl.FinishQueued();
                    }
                    DrawCalls++;
                }
            }
        }
        Rlgl.DisableTexture();
        Rlgl.DisableShader();

        DrawTexts(registry, cam);
        DrawParticles(registry, cam);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
    }

    private enum MeshSlot
    {
        Box,
        Sphere,
        Cylinder,
        Quad,
    }

    /// <summary>Instances that share a mesh, a texture and shading flags, drawn in one call.</summary>
    private struct Bucket
    {
        public MeshSlot Mesh;
        public uint TextureId;
        public Texture2D Texture;
        public MaterialFlags Flags;
        /// <summary>Four per instance: the placement's three rows, then the colour.</summary>
        public Vector4[] Placements;
        public int Count;
    }

    private Bucket[] buckets = new Bucket[16];
    private int bucketCount;

    private ReplicatedMesh MeshOf(MeshSlot slot) => slot switch
    {
        MeshSlot.Sphere => sphere,
        MeshSlot.Cylinder => cylinder,
        MeshSlot.Quad => quad,
        _ => box,
    };

    private void Collect(IReadOnlyList<ShapeRenderer> shapes)
    {
        for (var i = 0; i < bucketCount; i++)
        {
            buckets[i].Count = 0;
        }
        for (var i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            if (!s.Visible || s.Material is null || !s.IsActiveAndEnabled)
            {
                continue;
            }
            var m = s.Material;
            var tex = TextureOf(m);
            var tint = m.Color;
            var world = s.Owner.WorldMatrix;
            switch (s.Shape)
            {
                case MeshShape.Box:
                    Add(MeshSlot.Box, tex, m.Flags, world, tint);
                    break;
                case MeshShape.Sphere:
                    Add(MeshSlot.Sphere, tex, m.Flags, world, tint);
                    break;
                case MeshShape.Cylinder:
                    Add(MeshSlot.Cylinder, tex, m.Flags, Matrix4x4.CreateTranslation(0, -0.5f, 0) * world, tint);
                    break;
                case MeshShape.Capsule:
                    // One unit across and two high: a tube between two half-spheres.
                    Add(MeshSlot.Cylinder, tex, m.Flags, Matrix4x4.CreateTranslation(0, -0.5f, 0) * world, tint);
                    Add(MeshSlot.Sphere, tex, m.Flags, Matrix4x4.CreateTranslation(0, 0.5f, 0) * world, tint);
                    Add(MeshSlot.Sphere, tex, m.Flags, Matrix4x4.CreateTranslation(0, -0.5f, 0) * world, tint);
                    break;
                case MeshShape.Quad:
                    Add(MeshSlot.Quad, tex, m.Flags, Matrix4x4.CreateRotationX(-MathF.PI / 2) * world, tint);
                    break;
                default:
                    break;
            }
        }
    }

    private void Add(MeshSlot mesh, Texture2D texture, MaterialFlags flags, Matrix4x4 world, Vector4 tint)
    {
        var index = -1;
        for (var i = 0; i < bucketCount; i++)
        {
            ref var b = ref buckets[i];
            if (b.Mesh == mesh && b.TextureId == texture.Id && b.Flags == flags)
            {
                index = i;
                break;
            }
        }
        if (index < 0)
        {
            if (bucketCount == buckets.Length)
            {
                Array.Resize(ref buckets, buckets.Length * 2);
            }
            index = bucketCount++;
            buckets[index] = new Bucket { Mesh = mesh, TextureId = texture.Id, Texture = texture, Flags = flags, Placements = new Vector4[32 * 4] };
        }
        ref var bucket = ref buckets[index];
        if ((bucket.Count + 1) * 4 > bucket.Placements.Length)
        {
            Array.Resize(ref bucket.Placements, bucket.Placements.Length * 2);
        }
        var o = bucket.Count++ * 4;
        bucket.Placements[o] = new Vector4(world.M11, world.M21, world.M31, world.M41);
        bucket.Placements[o + 1] = new Vector4(world.M12, world.M22, world.M32, world.M42);
        bucket.Placements[o + 2] = new Vector4(world.M13, world.M23, world.M33, world.M43);
        bucket.Placements[o + 3] = tint;
        bucket.Texture = texture;
    }

    private Texture2D TextureOf(EngineMaterial m)
    {
        if (m.TargetTexture is { IsReleased: false } rt)
        {
            return textures.Get(rt).Texture;
        }
        return m.Texture is { } tex ? textures.Get(tex) : TextureCache.White;
    }

    private static Vector4 ShadingOf(MaterialFlags f) => new(
        (f & MaterialFlags.Unlit) != 0 ? 1 : 0,
        (f & MaterialFlags.Emissive) != 0 ? 1 : 0,
        (f & MaterialFlags.SkyAmbient) != 0 ? 1 : 0,
        (f & MaterialFlags.Shadowed) != 0 ? 1 : 0);

    private void DrawTexts(RenderRegistry registry, ViewCamera cam)
    {
        var texts = registry.Texts;
        if (texts.Count == 0)
        {
            return;
        }
        var camRotation = cam.Owner.Rotation;
        for (var i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if (!t.Visible || string.IsNullOrEmpty(t.Text) || !t.IsActiveAndEnabled)
            {
                continue;
            }
            var font = fonts.Get(t.Bold, 64);
            var size = (float)font.BaseSize;
            var extent = fonts.Measure(font, t.Text, size);
            var k = t.Size / size;
            var o = t.Owner;
            var place = t.Facing == TextFacing.Camera
                ? Matrix4x4.CreateScale(o.LossyScale) * Matrix4x4.CreateFromQuaternion(camRotation) * Matrix4x4.CreateTranslation(o.Position)
                : o.WorldMatrix;
            // Font pixels run y down from the top left; centre the line and turn y up.
            var m = Matrix4x4.CreateTranslation(-extent.X / 2, -extent.Y / 2, 0) * Matrix4x4.CreateScale(k, -k, 1) * place;
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(Matrix4x4.Transpose(m));
            fonts.Draw(font, t.Text, Vector2.Zero, size, ToColor(t.Color));
            Rlgl.PopMatrix();
        }
        Rlgl.DrawRenderBatchActive();
    }

    private static void DrawParticles(RenderRegistry registry, ViewCamera cam)
    {
        var emitters = registry.Emitters;
        if (emitters.Count == 0)
        {
            return;
        }
        var rot = cam.Owner.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(RlQuads);
        for (var e = 0; e < emitters.Count; e++)
        {
            var em = emitters[e];
            if (!em.IsActiveAndEnabled)
            {
                continue;
            }
            foreach (ref readonly var p in em.Live)
            {
                var f = p.LifeFraction;
                var half = em.SizeAt(f) * 0.5f;
                var c = ToColor(em.ColorAt(f));
                var r = right * half;
                var u = up * half;
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Vertex(p.Position - r - u, 0, 1);
                Vertex(p.Position + r - u, 1, 1);
                Vertex(p.Position + r + u, 1, 0);
                Vertex(p.Position - r + u, 0, 0);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private static void Vertex(Vector3 v, float u, float t)
    {
        Rlgl.TexCoord2f(u, t);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    public static Color ToColor(Vector4 c) => new(
        (byte)Math.Clamp((int)(c.X * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.Y * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.Z * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.W * 255f + 0.5f), 0, 255));

    public void Dispose()
    {
        if (hasBuffer)
        {
            Raylib.UnloadRenderTexture(buffer);
        }
        box.Dispose();
        sphere.Dispose();
        cylinder.Dispose();
        quad.Dispose();
        Raylib.UnloadShader(shader);
    }
}

