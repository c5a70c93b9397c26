namespace Marlowen.Engine.Rendering;

/// <summary>
/// The live drawables, cameras and lights of a runtime, kept as components enable and disable so that the host
/// draws from flat lists instead of walking the hierarchy every frame.
/// </summary>
public sealed class RenderRegistry : IRuntimeSystem
{
    private readonly List<ShapeRenderer> shapes = [];
    private readonly List<ViewCamera> cameras = [];
    private readonly List<FloatingText> texts = [];
    private readonly List<ParticleEmitter> emitters = [];
    private readonly List<SceneLight> lights = [];
    private bool camerasSorted = true;

    public IReadOnlyList<ShapeRenderer> Shapes => shapes;

    /// <summary>Enabled cameras, lowest <see cref="ViewCamera.Depth"/> first (drawn first).</summary>
    public IReadOnlyList<ViewCamera> Cameras
    {
        get
        {
            if (!camerasSorted)
            {
                // Stable, so equal depths keep their enabling order.
                var ordered = cameras.OrderBy(static c => c.Depth).ToArray();
                cameras.Clear();
                cameras.AddRange(ordered);
                camerasSorted = true;
            }
            return cameras;
        }
    }

    public IReadOnlyList<FloatingText> Texts => texts;

    public IReadOnlyList<ParticleEmitter> Emitters => emitters;

    public IReadOnlyList<SceneLight> Lights => lights;

    /// <summary>The registry of a runtime, added on first use.</summary>
    public static RenderRegistry Of(Runtime runtime) => RuntimeSystems.GetOrAdd<RenderRegistry>(runtime);

    /// <summary>The first enabled camera whose object carries the tag, or null.</summary>
    public ViewCamera? CameraWithTag(string tag)
    {
        foreach (var c in Cameras)
        {
            if (c.Owner.Tag == tag)
            {
                return c;
            }
        }
        return null;
    }

    internal void Add(ShapeRenderer s) => shapes.Add(s);

    internal void Remove(ShapeRenderer s) => shapes.Remove(s);

    internal void Add(ViewCamera c)
    {
        cameras.Add(c);
        camerasSorted = false;
    }

    internal void Remove(ViewCamera c) => cameras.Remove(c);

    internal void DepthChanged() => camerasSorted = false;

    internal void Add(FloatingText t) => texts.Add(t);

    internal void Remove(FloatingText t) => texts.Remove(t);

    internal void Add(ParticleEmitter e) => emitters.Add(e);

    internal void Remove(ParticleEmitter e) => emitters.Remove(e);

    internal void Add(SceneLight l) => lights.Add(l);

    internal void Remove(SceneLight l) => lights.Remove(l);
}
