/*
 * Draws the 3D part of a frame from a RenderRegistry into a low-resolution buffer or a camera's
 * own target. Render sizes the buffer, sets the light once for the frame and walks the cameras in
 * the registry's order; DrawCamera then clears, sets matrices and fog, and draws shapes, texts and
 * particles in that order. Shapes are gathered by Collect and Add into buckets that each become
 * one instanced draw, with the colour carried inside the instance matrix. The buckets, the single
 * material and the shader's uniforms are shared by all cameras, so each pass sets what it needs
 * and puts culling, depth test and texture back afterwards. Rlgl queues vertices, so the queue is
 * flushed before a state change that must not affect what is already in it.
 */
using System.Numerics;
using Marlowen.Engine.Rendering;
using Raylib_cs;
using EngineMaterial = Marlowen.Engine.Rendering.Material;
using RlMaterial = Raylib_cs.Material;

namespace Marlowen.Desktop;

/// <summary>
/// Draws the render description: every camera, lowest depth first, into its target or the low-resolution scene
/// buffer; primitives with the lit shader, floating text and particles. Meshes are built once and reused.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int RlQuads = 7;
    private const int RlCullFront = 0;
    private const int RlCullBack = 1;
    /// <summary>
    /// This direction and the ambient below apply only when the registry has no active light.
    /// </summary>
    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.35f, -0.75f, 0.55f));
    private static readonly Vector3 DefaultAmbient = new(0.35f, 0.37f, 0.42f);

    private readonly TextureCache textures;
    /// <summary>The pixel size floating texts are rasterised at (then scaled to their size in the world).</summary>
    public const int FloatingTextPixels = 64;

    private readonly FontCache fonts;
    private readonly Mesh box;
    private readonly Mesh sphere;
    private readonly Mesh cylinder;
    private readonly Mesh quad;
    private readonly Shader shader;
    private readonly RlMaterial material;
    private readonly int locLightDir;
    private readonly int locLightColor;
    private readonly int locAmbient;
    private readonly int locViewPos;
    private readonly int locShading;
    private readonly int locFogColor;
    private readonly int locFogRange;
    private RenderTexture2D buffer;
    /// <summary>
    /// RenderTexture2D is a struct and cannot be null, so this flag tells whether there is a buffer
    /// to compare with or unload.
    /// </summary>
    private bool hasBuffer;

    /// <summary>The frame without 3D on which the lit shader is first drawn with: not the first, which the player waits for.</summary>
    private const int WarmUpFrame = 30;

    /// <summary>
    /// Counts frames without a camera over the renderer's life; it is not reset in between.
    /// </summary>
    private int framesWithoutCamera;
    private bool litDrawn;

    public SceneRenderer(TextureCache textures, FontCache fonts)
    {
        this.textures = textures;
        this.fonts = fonts;
        // The meshes are unit sized, so an owner's world matrix alone gives a shape its size. This
        // constructor needs an open window, since meshes and shader are uploaded to the graphics
        // context.
        box = Raylib.GenMeshCube(1, 1, 1);
        sphere = LowPolyMeshes.Sphere(5, 8);
        cylinder = LowPolyMeshes.Cylinder(10);
        quad = Raylib.GenMeshPlane(1, 1, 1, 1);
        shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        locLightDir = Raylib.GetShaderLocation(shader, "lightDir");
        locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
        locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        locViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        locShading = Raylib.GetShaderLocation(shader, "shading");
        locFogColor = Raylib.GetShaderLocation(shader, "fogColor");
        locFogRange = Raylib.GetShaderLocation(shader, "fogRange");
        // DrawMeshInstanced looks in this slot for the attribute that receives the per-instance
        // matrices. Without this line the placements would not reach instanceTransform.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        // The material stays white because the tint comes from each instance's matrix, which lets
        // shapes of different colours share one draw.
        material.Maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
    }

    /// <summary>The scene buffer as last drawn; valid after <see cref="Render"/>.</summary>
    public RenderTexture2D Buffer => buffer;

    /// <summary>
    /// Counts the instanced shape draws since the last Render began; texts, particles and the
    /// warm-up are not included.
    /// </summary>
    public int DrawCalls { get; private set; }

    /// <summary>Draws every camera of the frame; the buffer is sized for a game area of <paramref name="screenWidth"/> x <paramref name="screenHeight"/>.</summary>
    public void Render(RenderRegistry? registry, int screenWidth, int screenHeight)
    {
        DrawCalls = 0;
        var (bw, bh) = SceneBufferSize.For(screenWidth, screenHeight);
        // The buffer is rebuilt only when the computed size changes, and the old one is unloaded
        // first so its graphics memory is not lost.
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
        // With no camera the buffer is still cleared, so the last 3D picture does not linger
        // behind a screen that has none.
        if (cameras is null || cameras.Count == 0)
        {
            Raylib.BeginTextureMode(buffer);
            // Equality with a pre-incremented counter fires once, on the thirtieth such frame. It
            // runs before the clear below, which wipes the box.
            if (!litDrawn && ++framesWithoutCamera == WarmUpFrame)
            {
                WarmUpLit();
            }
            Raylib.ClearBackground(new Color(12, 14, 20, 255));
            Raylib.EndTextureMode();
            return;
        }
        litDrawn = true;
        // Once is enough for all cameras, because uniform values stay in the shader until they are
        // set again.
        SetLight(registry!);
        for (var i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (!cam.IsActiveAndEnabled)
            {
                continue;
            }
            // A camera with no target, or with one already released, draws into the scene buffer.
            // Cameras sharing the buffer build on each other's picture in list order, since
            // nothing is sorted here.
            var target = cam.Target is { IsReleased: false } t ? textures.Get(t) : buffer;
            Raylib.BeginTextureMode(target);
            DrawCamera(registry!, cam);
            Raylib.EndTextureMode();
        }
    }

    /// <summary>
    /// One box drawn with the lit shader as the cameras draw, culled and not, then cleared away: the driver compiles
    /// its drawing code on first use (8-12 ms on the software rasteriser), here on a startup screen's light frame
    /// instead of in the menu's first one, which also builds the menu.
    /// </summary>
    private void WarmUpLit()
    {
        litDrawn = true;
        Rlgl.DrawRenderBatchActive();
        // System.Numerics keeps translation in the last row and raylib in the last column, so
        // matrices are transposed on their way to rlgl here and throughout the class.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreatePerspectiveFieldOfView(1, 1, 0.1f, 10)));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(Matrix4x4.CreateLookAt(new Vector3(0, 0, -3), Vector3.Zero, Vector3.UnitY)));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(RlCullBack);
        Raylib.SetShaderValue(shader, locShading, ShadingOf(MaterialFlags.None), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, locFogRange, Vector2.Zero, ShaderUniformDataType.Vec2);
        var one = new[] { Matrix4x4.Identity };
        // Drawn once culled and once not, because both states occur in the real passes and each
        // may need its own compiled code.
        Rlgl.EnableBackfaceCulling();
        Raylib.DrawMeshInstanced(box, material, one, 1);
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMeshInstanced(box, material, one, 1);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
    }

    /// <summary>
    /// Sends the first active light in the list to the shader; later ones are ignored. Intensity is
    /// multiplied into the colour, so the shader receives one vector for both.
    /// </summary>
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
        // Color wipes colour and depth. DepthOnly keeps the picture of the cameras before it but
        // lets this one draw over it regardless of distance. Any other value clears nothing, so
        // the new shapes are depth-tested against the old ones.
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
        // Vertices still queued would otherwise be drawn with this camera's matrices.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.ProjectionMatrix));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.DrawViewMatrix));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();

        var eye = cam.Owner.Position + cam.DrawOffset;
        Raylib.SetShaderValue(shader, locViewPos, eye, ShaderUniformDataType.Vec3);
        var fogColor = cam.Background;
        Raylib.SetShaderValue(shader, locFogColor, fogColor, ShaderUniformDataType.Vec4);
        // Fog reaches its far value at the clip distance or at 60, whichever is nearer, and its
        // near value is 35% of that. A far clip of 100 gives 21 and 60; one of 40 gives 14 and 40.
        var fogFar = Math.Min(cam.FarClip, 60f);
        var noFog = Vector2.Zero;
        var fog = new Vector2(fogFar * 0.35f, fogFar);

        // A camera whose view and projection keep handedness sees counter-clockwise fronts; one that mirrors sees clockwise.
        var keepsHandedness = (cam.ViewMatrix * cam.ProjectionMatrix).GetDeterminant() < 0;
        // A plain view with System.Numerics' own perspective projection has a negative
        // determinant, so back faces are skipped. A mirror in either matrix turns the sign, and
        // with it the winding seen on screen, so the other side must be skipped.
        Rlgl.SetCullFace(keepsHandedness ? RlCullBack : RlCullFront);
        // The buckets are refilled for each camera, overwriting those of the camera before.
        Collect(registry.Shapes);
        for (var i = 0; i < bucketCount; i++)
        {
            ref var bucket = ref buckets[i];
            // Buckets outlive the shapes that created them, so one may have nothing to draw this
            // time.
            if (bucket.Count == 0)
            {
                continue;
            }
            Raylib.SetShaderValue(shader, locShading, ShadingOf(bucket.Flags), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(shader, locFogRange, (bucket.Flags & MaterialFlags.Fog) != 0 ? fog : noFog, ShaderUniformDataType.Vec2);
            // The one material can be changed from bucket to bucket because DrawMeshInstanced
            // draws at once and does not queue.
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = bucket.Texture;
            if (bucket.Cull)
            {
                Rlgl.EnableBackfaceCulling();
            }
            else
            {
                Rlgl.DisableBackfaceCulling();
            }
            Raylib.DrawMeshInstanced(MeshOf(bucket.Mesh), material, bucket.Transforms, bucket.Count);
            DrawCalls++;
        }
        // Drops the last bucket's texture from the shared material and returns to the unculled
        // default, so that text and particle quads show from either side.
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = TextureCache.White;
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetCullFace(RlCullBack);

        // Both come after the shapes because they blend over what is already drawn and are tested
        // against its depth.
        DrawTexts(registry, cam);
        DrawParticles(registry, cam);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
    }

    /// <summary>
    /// The meshes that really exist. A capsule has no slot of its own, as Collect assembles it from
    /// a cylinder and two spheres.
    /// </summary>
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
        /// <summary>
        /// Part of the key, together with Mesh, Flags and Cull; Texture below is just the handle to
        /// bind.
        /// </summary>
        public uint TextureId;
        public Texture2D Texture;
        public MaterialFlags Flags;

        /// <summary>A closed mesh whose placement keeps its winding: faces turned away can be skipped unseen.</summary>
        public bool Cull;
        /// <summary>
        /// Only the first Count entries are current; the rest is spare room or left over from
        /// earlier passes.
        /// </summary>
        public Matrix4x4[] Transforms;
        public int Count;
    }

    /// <summary>
    /// Kept between frames so that the matrix arrays are reused. bucketCount only grows: a
    /// combination seen once keeps its place, with a Count of zero while it is unused.
    /// </summary>
    private Bucket[] buckets = new Bucket[16];
    private int bucketCount;

    private Mesh MeshOf(MeshSlot slot) => slot switch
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
                    // The cylinder mesh stands on y = 0, so it is lowered by half to run from -0.5
                    // to 0.5. The shift is the left factor, so it happens in the shape's own
                    // space, before the owner's scale and rotation.
                    Add(MeshSlot.Cylinder, tex, m.Flags, Matrix4x4.CreateTranslation(0, -0.5f, 0) * world, tint);
                    break;
                case MeshShape.Capsule:
                    // One unit across and two high: a tube between two half-spheres.
                    Add(MeshSlot.Cylinder, tex, m.Flags, Matrix4x4.CreateTranslation(0, -0.5f, 0) * world, tint);
                    // With a radius of 0.5, spheres centred at 0.5 and -0.5 reach y = 1 and y =
                    // -1, which closes the tube at both ends.
                    Add(MeshSlot.Sphere, tex, m.Flags, Matrix4x4.CreateTranslation(0, 0.5f, 0) * world, tint);
                    Add(MeshSlot.Sphere, tex, m.Flags, Matrix4x4.CreateTranslation(0, -0.5f, 0) * world, tint);
                    break;
                case MeshShape.Quad:
                    // The plane mesh lies flat with its normal along +Y. A quarter turn about X
                    // stands it upright, with that normal along the shape's own -Z.
                    Add(MeshSlot.Quad, tex, m.Flags, Matrix4x4.CreateRotationX(-MathF.PI / 2) * world, tint);
                    break;
                default:
                    break;
            }
        }
    }

    /// <summary>
    /// Appends one instance to the bucket matching mesh, texture, flags and culling, creating the
    /// bucket if there is none. The determinant must be taken while the matrix is still a pure
    /// placement, because the colour written into its last column later would change the result.
    /// </summary>
    private void Add(MeshSlot mesh, Texture2D texture, MaterialFlags flags, Matrix4x4 world, Vector4 tint)
    {
        // The rasteriser pays per triangle: back faces of closed shapes are culled unless a mirroring placement flips them.
        var cull = mesh != MeshSlot.Quad && world.GetDeterminant() > 0;
        var index = -1;
        for (var i = 0; i < bucketCount; i++)
        {
            ref var b = ref buckets[i];
            if (b.Mesh == mesh && b.TextureId == texture.Id && b.Flags == flags && b.Cull == cull)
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
            buckets[index] = new Bucket { Mesh = mesh, TextureId = texture.Id, Texture = texture, Flags = flags, Cull = cull, Transforms = new Matrix4x4[32] };
        }
        ref var bucket = ref buckets[index];
        // Doubles the room when full, from 32 to 64 and so on. The bucket is held by ref, so the
        // new array lands in the stored bucket and not in a copy.
        if (bucket.Count == bucket.Transforms.Length)
        {
            Array.Resize(ref bucket.Transforms, bucket.Transforms.Length * 2);
        }
        // The affine placement's last column is free: it carries the colour to the shader.
        world.M14 = tint.X;
        world.M24 = tint.Y;
        world.M34 = tint.Z;
        world.M44 = tint.W;
        // After the transpose the translation sits in the fourth column and the colour in the
        // fourth row, where the shader has to look for it.
        bucket.Transforms[bucket.Count++] = Matrix4x4.Transpose(world);
        bucket.Texture = texture;
    }

    /// <summary>
    /// A live render target wins over an ordinary texture. With neither, plain white leaves just
    /// the tint, and all untextured materials can share buckets.
    /// </summary>
    private Texture2D TextureOf(EngineMaterial m)
    {
        if (m.TargetTexture is { IsReleased: false } rt)
        {
            return textures.Get(rt).Texture;
        }
        return m.Texture is { } tex ? textures.Get(tex) : TextureCache.White;
    }

    /// <summary>
    /// Packs four flags into one vector of zeros and ones: Unlit with Shadowed gives (1, 0, 0, 1).
    /// Fog is not among them; it is switched through the fog range, which is zero for buckets
    /// without it.
    /// </summary>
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
            var font = fonts.Get(t.Bold, FloatingTextPixels);
            // The scale is worked out from the font's own base size, which need not equal the size
            // asked for.
            var size = (float)font.BaseSize;
            var extent = fonts.Measure(font, t.Text, size);
            // World units per font pixel: a text of size 0.5 in a 64-pixel font gets 0.0078.
            var k = t.Size / size;
            // A text facing the camera takes position and scale from its owner but rotation from
            // the camera, so the owner's own turn has no effect. Otherwise the owner's full matrix
            // is used.
            var o = t.Owner;
            var place = t.Facing == TextFacing.Camera
                ? Matrix4x4.CreateScale(o.LossyScale) * Matrix4x4.CreateFromQuaternion(camRotation) * Matrix4x4.CreateTranslation(o.Position)
                : o.WorldMatrix;
            // Font pixels run y down from the top left; centre the line and turn y up.
            var m = Matrix4x4.CreateTranslation(-extent.X / 2, -extent.Y / 2, 0) * Matrix4x4.CreateScale(k, -k, 1) * place;
            // Rlgl applies the pushed matrix to vertices as they are queued, so texts with
            // different placements can wait in one batch until the flush after the loop.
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
        // The camera's right and up axes span each particle's square, so it faces the viewer. They
        // are the same for all particles and are worked out once.
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        Rlgl.DrawRenderBatchActive();
        // Particles are hidden by nearer shapes but write no depth, so overlapping see-through
        // squares do not cut each other out. The flush before this keeps earlier vertices out of
        // that state, and the one after the loop draws the particles before depth writing returns.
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
                // Half the width, because the corners are measured from the centre: a size of 0.2
                // reaches 0.1 each way.
                var half = em.SizeAt(f) * 0.5f;
                var c = ToColor(em.ColorAt(f));
                var r = right * half;
                var u = up * half;
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                // Corners run bottom left, bottom right, top right, top left. The texture's v is 1
                // at the bottom, as images start at the top.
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
        // Rlgl gives a vertex the texture coordinate set last, so this must come before Vertex3f.
        Rlgl.TexCoord2f(u, t);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    /// <summary>
    /// Adding 0.5 before the cast rounds to the nearest step, and the clamp keeps bright values
    /// from wrapping round: 0.5 becomes 128, 1.2 becomes 255 and -0.1 becomes 0.
    /// </summary>
    public static Color ToColor(Vector4 c) => new(
        (byte)Math.Clamp((int)(c.X * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.Y * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.Z * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.W * 255f + 0.5f), 0, 255));

    /// <summary>
    /// Frees what this class created and must run while the window is still open. The texture and
    /// font caches were handed in and are left to whoever owns them.
    /// </summary>
    public void Dispose()
    {
        if (hasBuffer)
        {
            Raylib.UnloadRenderTexture(buffer);
        }
        Raylib.UnloadMesh(box);
        Raylib.UnloadMesh(sphere);
        Raylib.UnloadMesh(cylinder);
        Raylib.UnloadMesh(quad);
        Raylib.UnloadShader(shader);
    }
}
