using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Rendering;
using Marlowen.Engine.UI;
using Marlowen.Game.Play;

namespace Marlowen.Game.Design;

/// <summary>One palette entry: a button with a side-view sketch of the template's parts and its name.</summary>
public static class EditorPaletteEntry
{
    private static readonly Vector4 FigureColor = new(0.52f, 0.33f, 0.86f, 1);

    /// <summary>Builds the entry for <paramref name="built"/> (a fresh copy of the template) in cell <paramref name="slot"/> of its panel.</summary>
    public static UiButton Build(SceneObject parent, string name, SceneObject built, float scaleMultiply, int slot, Vector2 start)
    {
        // Not named after the template: the exporter takes every object named like a template for part of the course.
        var b = UiKit.Button(parent, $"Entry {slot}", "", UiStyle.SurfaceRaised, UiStyle.Text);
        var cell = slot % EditorTool.PageSize;
        var at = start + new Vector2(cell % EditorTool.Columns * (EditorTool.EntrySize.X + 6), cell / EditorTool.Columns * (EditorTool.EntrySize.Y + 6));
        b.Box.Place(Vector2.Zero, at, EditorTool.EntrySize);
        if (b.Owner.FindChild("Caption")?.GetComponent<UiLabel>() is { } caption)
        {
            caption.Text = ShortName(name);
            caption.FontSize = 13;
            caption.Bold = false;
            caption.Vertical = UiAlign.End;
            caption.Box.Stretch(4, 2, 4, 3);
        }
        var sketch = UiKit.Element(b.Owner, "Sketch").Stretch(6, 6, 6, 20);
        Sketch(sketch, built, scaleMultiply);
        return b;
    }

    /// <summary>The name without the naming rule's prefix, which every entry of a kind shares.</summary>
    public static string ShortName(string name)
    {
        foreach (var mark in (ReadOnlySpan<string>)[LevelBuilder.ObstacleMark, LevelBuilder.PoseMark])
        {
            if (name.StartsWith(mark, StringComparison.Ordinal))
            {
                return name[mark.Length..];
            }
        }
        return name;
    }

    private static void Sketch(UiBox area, SceneObject built, float scaleMultiply)
    {
        var bounds = TemplateTraits.SideBounds(built);
        var size = new Vector2(bounds.Z - bounds.X, bounds.W - bounds.Y);
        var room = new Vector2(EditorTool.EntrySize.X - 12, EditorTool.EntrySize.Y - 26);
        var scale = MathF.Min(room.X / MathF.Max(size.X, 0.5f), room.Y / MathF.Max(size.Y, 0.5f)) * Math.Clamp(scaleMultiply, 0.1f, 4f);
        scale = MathF.Min(scale, 14f);
        var centre = new Vector2((bounds.X + bounds.Z) / 2, (bounds.Y + bounds.W) / 2);
        var drew = false;
        Draw(area, built, built.Position, centre, scale, ref drew);
        if (!drew)
        {
            // A pose: its anchors, where the figures will cling.
            foreach (var anchor in built.Children)
            {
                var p = Dot(area, anchor.Position - built.Position, centre, scale, new Vector2(0.7f, 1.1f), FigureColor);
                p.Texture = UiSprites.Disc;
            }
        }
    }

    private static void Draw(UiBox area, SceneObject o, Vector3 origin, Vector2 centre, float scale, ref bool drew)
    {
        if (o.GetComponent<ShapeRenderer>() is { Visible: true } r && r.Material is { } m)
        {
            var s = o.LossyScale;
            var p = Dot(area, o.Position - origin, centre, scale, new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y)), m.Color with { W = 1 });
            p.Box.Rotation = -o.EulerAngles.Z;
            if (r.Shape is MeshShape.Sphere)
            {
                p.Texture = UiSprites.Disc;
            }
            else if (r.Shape is MeshShape.Capsule or MeshShape.Cylinder)
            {
                p.CornerRadius = MathF.Min(s.X, s.Y) * scale / 2;
            }
            drew = true;
        }
        foreach (var c in o.Children)
        {
            Draw(area, c, origin, centre, scale, ref drew);
        }
    }

    private static UiPicture Dot(UiBox area, Vector3 at, Vector2 centre, float scale, Vector2 size, Vector4 color)
    {
        var p = UiKit.Panel(area.Owner, "Part", color, 0);
        p.HitTarget = false;
        // The UI counts y downwards.
        p.Box.Place(new Vector2(0.5f, 0.5f), new Vector2((at.X - centre.X) * scale, -(at.Y - centre.Y) * scale), Vector2.Max(size * scale, new Vector2(1.5f, 1.5f)));
        return p;
    }
}
