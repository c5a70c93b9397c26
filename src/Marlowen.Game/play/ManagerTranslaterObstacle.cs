using System.Numerics;
using Marlowen.Engine;
using Marlowen.Game.Model;

namespace Marlowen.Game.Play;

/// <summary>
/// The group on a template's root: wakes each moving piece when the player comes within the distance for its kind,
/// and removes the whole group once it has fallen back to the destroyer below the screen.
/// </summary>
public sealed class ManagerTranslaterObstacle : Component
{
    /// <summary>How close the destroyer gets before the group is removed.</summary>
    public const float DestroyDistance = 10f;

    public List<TranslaterObstacle?> listTranslatorObs = [];
    public float distanceLeft = 5;
    public float distanceLeftAI = 20;
    public float distanceRight = 5;
    public float distanceShortRotateRight = 5;
    public float distanceShortRotateLeft = 5;
    public float distanceVertical = 10;
    public float distanceVerticalRight = 10;
    public float distanceVerticalLeft = 10;
    public float distanceLongRotateRight = 10;
    public float distanceLongRotateLeft = 10;
    public float distanceDiagonalLeft = 5;
    public float distanceDiagonalRight = 5;

    protected override void OnStarted()
    {
        if (listTranslatorObs.Count == 0)
        {
            listTranslatorObs = [];
            Gather(Owner);
        }
    }

    private void Gather(SceneObject o)
    {
        for (var i = 0; i < o.ChildCount; i++)
        {
            var c = o.GetChild(i);
            if (c.GetComponent<TranslaterObstacle>() is { } piece)
            {
                listTranslatorObs.Add(piece);
            }
            Gather(c);
        }
    }

    protected override void Tick()
    {
        if (Time.Delta <= 0)
        {
            // Nothing wakes or goes while the run stands: a replay has no such frame, and does it in the next played one.
            return;
        }
        if (InGameManagerScript.Instance?.Destoryer is { } destroyer
            && Vector3.Distance(Owner.Position, destroyer.Position) <= DestroyDistance)
        {
            Destroy(Owner);
        }
        var player = PlayerController.instance;
        if (player is null)
        {
            return;
        }
        var at = player.Owner.Position;
        for (var i = 0; i < listTranslatorObs.Count; i++)
        {
            if (listTranslatorObs[i] is { } piece && piece.Exists() && Wakes(piece, Vector3.Distance(at, piece.Owner.Position)))
            {
                piece.IsMove = true;
            }
        }
    }

    /// <summary>Whether a piece at <paramref name="distance"/> from the player starts moving.</summary>
    public bool Wakes(TranslaterObstacle piece, float distance) => distance <= WakeDistance(piece);

    public float WakeDistance(TranslaterObstacle piece) => piece.statusMovement switch
    {
        MetaData.StatusMovement.Left => piece.IsAI ? distanceLeftAI : distanceLeft,
        MetaData.StatusMovement.Right => piece.IsAI ? distanceLeftAI : distanceRight,
        MetaData.StatusMovement.ShortRotateRight => distanceShortRotateRight,
        MetaData.StatusMovement.ShortRotateLeft => distanceShortRotateLeft,
        MetaData.StatusMovement.Vertical or MetaData.StatusMovement.VerticalRock => distanceVertical,
        MetaData.StatusMovement.VerticalRight => distanceVerticalRight,
        MetaData.StatusMovement.VerticalLeft => distanceVerticalLeft,
        MetaData.StatusMovement.LongRotateRight => distanceLongRotateRight,
        MetaData.StatusMovement.LongRotateLeft => distanceLongRotateLeft,
        MetaData.StatusMovement.DiagonalLeft => distanceDiagonalLeft,
        MetaData.StatusMovement.DiagonalRight => distanceDiagonalRight,
        _ => float.NegativeInfinity,
    };
}
