using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Rendering;

namespace Marlowen.Game.Play;

/// <summary>
/// The scenery behind the course: two identical segments (a tiled back wall and two rows of columns) that the
/// pattern manager leapfrogs upwards. Any scene can add it; it is built once and kept across scene loads.
/// </summary>
public static class Backdrop
{
    /// <summary>Height of one segment; it must cover the view at the back wall plus the switch distance.</summary>
    public const float SegmentLength = 36f;

    /// <summary>Where the first segment starts, below the run's starting view.</summary>
    public const float FirstStart = -12f;

    /// <summary>Inner face of the columns on either side: the course's side walls stand here.</summary>
    public const float ColumnInner = 4.45f;

    /// <summary>The pattern manager, made in <paramref name="scene"/> unless one already lives in this runtime.</summary>
    public static PatternManagerScript Build(Scene scene)
    {
        if (PatternManagerScript.instance is { } existing && existing.Exists() && existing.Owner.Runtime == scene.Runtime)
        {
            return existing;
        }
        var root = scene.Create("Background Patterns");
        var manager = root.AddComponent<PatternManagerScript>();
        manager.Pattern1 = Segment(scene, root, "Pattern 1", FirstStart);
        manager.Pattern2 = Segment(scene, root, "Pattern 2", FirstStart + SegmentLength);
        return manager;
    }

    private static PattrenScript Segment(Scene scene, SceneObject parent, string name, float y)
    {
        var o = scene.Create(name, parent);
        o.Position = new Vector3(0, y, 0);
        var segment = o.AddComponent<PattrenScript>();
        segment.StartPos = scene.Create("Start", o);
        segment.EndPos = scene.Create("End", o);
        segment.EndPos.LocalPosition = new Vector3(0, SegmentLength, 0);
        // Two wall panels per segment keep the tiles close to square.
        const float panel = SegmentLength / 2;
        for (var k = 0; k < 2; k++)
        {
            Look.Part(o, $"Wall {k}", MeshShape.Quad, Look.Wall, new Vector3(0, (panel / 2) + (k * panel), 8), new Vector3(24, panel, 1));
        }
        const float spacing = 4f;
        for (var i = 0; i < (int)(SegmentLength / spacing); i++)
        {
            foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                Look.Part(o, $"Column {i}", i % 2 == 0 ? MeshShape.Box : MeshShape.Cylinder, Look.Pillar,
                    new Vector3(side * (ColumnInner + 0.45f), (i * spacing) + 2, 2.5f), new Vector3(0.9f, 3.6f, 0.9f));
            }
        }
        return segment;
    }
}
