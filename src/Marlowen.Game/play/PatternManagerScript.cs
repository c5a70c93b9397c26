/*
 * Covers an endless climb with two segments, one holding the target and the other free to move
 * above it. OnStarted records where both begin, and Tick then makes the other segment
 * CurrantPattern and moves it onto the end of the old one. CashPattern remembers the old segment
 * until that move is done, after which the two fields match again. ResetPostions restores the
 * recorded layout.
 */
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Game.Model;

namespace Marlowen.Game.Play;

/// <summary>
/// Keeps the scenery endless with two segments that leapfrog: when the target comes within
/// <see cref="SwitchDistance"/> of the top of the segment it is in, the other segment is put on top of that one.
/// </summary>
public sealed class PatternManagerScript : Component
{
    public const float SwitchDistance = 20f;

    public static PatternManagerScript? instance
    {
        get => GameSession.Current.Get<PatternManagerScript>();
        set => GameSession.Current.Set(value);
    }

    public SceneObject? Target;
    public PattrenScript? Pattern1;
    public PattrenScript? Pattern2;
    public PattrenScript? CurrantPattern;
    public PattrenScript? CashPattern;
    public Vector3 Pos1;
    public Vector3 Pos2;

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        // Another instance may have taken the slot since, so only this one's own entry is cleared.
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void OnStarted()
    {
        Runtime.KeepAcrossLoads(Owner.Parent is null ? Owner : Root(Owner));
        Pos1 = Pattern1?.Owner.Position ?? Vector3.Zero;
        Pos2 = Pattern2?.Owner.Position ?? Vector3.Zero;
        CurrantPattern = Pattern1;
        CashPattern = Pattern1;
    }

    private static SceneObject Root(SceneObject o)
    {
        while (o.Parent is not null)
        {
            o = o.Parent;
        }
        return o;
    }

    public void ResetPostions()
    {
        if (Pattern1 is not null)
        {
            Pattern1.Owner.Position = Pos1;
        }
        if (Pattern2 is not null)
        {
            Pattern2.Owner.Position = Pos2;
        }
        // Both fields go back together, because Tick does nothing while they differ.
        CurrantPattern = Pattern1;
        CashPattern = Pattern1;
    }

    public PattrenScript? ReturnCurrantPatrens() => CurrantPattern == Pattern1 ? Pattern2 : Pattern1;

    public static void MoveNextPattrens(PattrenScript move, PattrenScript follow)
    {
        if (follow.EndPos is { } end)
        {
            // The moved segment's origin lands on the end marker; its StartPos plays no part.
            move.Owner.Position = end.Position;
        }
    }

    protected override void Tick()
    {
        if (!Target.Exists() || CurrantPattern is null || CurrantPattern != CashPattern || CurrantPattern.EndPos is null)
        {
            return;
        }
        // With the end at y = 100, the swap comes once the target is above 80 and puts the other
        // segment at 100.
        if (Target.Position.Y > CurrantPattern.EndPos.Position.Y - SwitchDistance)
        {
            // Without a second segment this becomes null, and later ticks return early.
            CurrantPattern = ReturnCurrantPatrens();
        }
        if (CurrantPattern is not null && CashPattern is not null && CurrantPattern != CashPattern)
        {
            MoveNextPattrens(CurrantPattern, CashPattern);
            CashPattern = CurrantPattern;
        }
    }
}
