using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Physics;
using Marlowen.Engine.Rendering;
using Marlowen.Game.Design;
using Marlowen.Game.Model;

namespace Marlowen.Game.Play;

/// <summary>What the design tools need to know about a template's objects: its side-view extent, its kind, keeping it still.</summary>
public static class TemplateTraits
{
    /// <summary>Whether the object carries the moving-group component on itself.</summary>
    public static bool IsMovingGroup(SceneObject o) => o.GetComponent<ManagerTranslaterObstacle>() is not null;

    /// <summary>Switches off every component below <paramref name="root"/> except the looks, so the object stays as placed.</summary>
    public static void Freeze(SceneObject root)
    {
        foreach (var c in root.Components)
        {
            if (c is not (ShapeRenderer or FloatingText or LevelReferences))
            {
                c.Enabled = false;
            }
        }
        foreach (var child in root.Children)
        {
            Freeze(child);
        }
    }

    /// <summary>
    /// The extent in x and y (min x, min y, max x, max y) of what is drawn of <paramref name="root"/> and of the
    /// <paramref name="extra"/> objects, relative to the root's position; a small box when nothing is drawn.
    /// </summary>
    public static Vector4 SideBounds(SceneObject root, IReadOnlyList<SceneObject>? extra = null)
    {
        var origin = root.Position;
        var b = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        Grow(root, origin, ref b);
        if (extra is not null)
        {
            foreach (var e in extra)
            {
                Grow(e, origin, ref b);
            }
        }
        if (b.X > b.Z)
        {
            // Nothing drawn (a pose's bare anchors): a box around each anchor instead.
            foreach (var anchor in root.Children)
            {
                Include(ref b, anchor.Position - origin, new Vector2(0.5f, 0.5f));
            }
        }
        return b.X > b.Z ? new Vector4(-0.5f, -0.5f, 0.5f, 0.5f) : b;
    }

    private static void Grow(SceneObject o, Vector3 origin, ref Vector4 b)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }
        if (o.GetComponent<ShapeRenderer>() is { Visible: true })
        {
            var s = o.LossyScale;
            var half = new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y)) / 2;
            var z = o.EulerAngles.Z;
            if (MathF.Abs(MathF.IEEERemainder(z, 180)) > 1)
            {
                // Turned: the diagonal covers it at any angle.
                var r = half.Length();
                half = new Vector2(r, r);
            }
            Include(ref b, o.Position - origin, half);
        }
        foreach (var c in o.Children)
        {
            Grow(c, origin, ref b);
        }
    }

    private static void Include(ref Vector4 b, Vector3 at, Vector2 half)
    {
        b.X = MathF.Min(b.X, at.X - half.X);
        b.Y = MathF.Min(b.Y, at.Y - half.Y);
        b.Z = MathF.Max(b.Z, at.X + half.X);
        b.W = MathF.Max(b.W, at.Y + half.Y);
    }

    /// <summary>The palette panel a template belongs to when it does not say: walls, heavy bodies, moving parts, traps, poses.</summary>
    public static int PanelOf(SceneObject built, bool pose)
    {
        if (pose)
        {
            return EditorTool.PosePanel;
        }
        var k = Kinds(built);
        return k.Trap ? 3 : k.Moving ? 2 : k.Wall ? 0 : 1;
    }

    private static (bool Trap, bool Moving, bool Wall) Kinds(SceneObject o)
    {
        var trap = o.Tag is "Trap";
        var moving = o.Tag is "Rotate" || IsMovingGroup(o) || o.GetComponent<TranslaterObstacle>() is not null
            || o.GetComponent<RotateSelf>() is not null || o.GetComponent<RandomRotate>() is not null
            || o.GetComponent<Rotate>() is not null || o.GetComponent<MoveGrandScript>() is not null;
        // A fixed piece: something to collide with that the shield cannot push.
        var wall = o.GetComponent<CollisionShape>() is not null && o.GetComponent<Body>() is null or { IsKinematic: true };
        foreach (var c in o.Children)
        {
            var k = Kinds(c);
            trap |= k.Trap;
            moving |= k.Moving;
            wall |= k.Wall;
        }
        return (trap, moving, wall);
    }
}
