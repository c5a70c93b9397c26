using System.Numerics;
using Marlowen.Engine;
using Marlowen.Game.Model;

namespace Marlowen.Game.Play;

/// <summary>
/// One patrol step of a figure that has no pose to fly to. Sideways patrols run only near the player and jump back to
/// the start after 10 units (fighters dash at 15 times their speed, others at 2); the vertical kinds sink towards the
/// player; the circling kinds go round a fixed middle.
/// </summary>
public static class AIPatrol
{
    /// <summary>How far a sideways patrol goes before it starts again from where it stood.</summary>
    public const float SideReach = 10f;

    public static void Step(AI ai, float dt)
    {
        var o = ai.Owner;
        ai.rotationCenter = ai.circling ? ai.circleMiddle : o.LocalPosition;
        var v = ai.speed * dt;
        switch (ai.statusMovement)
        {
            case MetaData.StatusMovement.Left:
                Sideways(ai, -1, dt);
                break;
            case MetaData.StatusMovement.Right:
                Sideways(ai, 1, dt);
                break;
            case MetaData.StatusMovement.ShortRotateRight:
                Circle(ai, 0.5f, 1, dt);
                break;
            case MetaData.StatusMovement.ShortRotateLeft:
                Circle(ai, 0.5f, -1, dt);
                break;
            case MetaData.StatusMovement.LongRotateRight:
                Circle(ai, 1, 1, dt);
                break;
            case MetaData.StatusMovement.LongRotateLeft:
                Circle(ai, 1, -1, dt);
                break;
            case MetaData.StatusMovement.Vertical:
            case MetaData.StatusMovement.VerticalRock:
                o.Position += new Vector3(0, -2 * v, 0);
                break;
            case MetaData.StatusMovement.VerticalRight:
                o.Position += new Vector3(v, -2 * v, 0);
                break;
            case MetaData.StatusMovement.VerticalLeft:
                o.Position += new Vector3(-v, -2 * v, 0);
                break;
            case MetaData.StatusMovement.DiagonalRight:
                o.Position += new Vector3(2 * v, -2 * v, 0);
                break;
            case MetaData.StatusMovement.DiagonalLeft:
                o.Position += new Vector3(-2 * v, -2 * v, 0);
                break;
        }
    }

    private static void Sideways(AI ai, float sign, float dt)
    {
        var o = ai.Owner;
        var player = ai._player;
        if (player is null || Vector3.Distance(o.Position, player.Owner.Position) >= ai.DistanceRightLeft)
        {
            return;
        }
        var x = o.Position.X;
        if (sign < 0 ? x < ai.StartPos.X - SideReach : x > ai.StartPos.X + SideReach)
        {
            o.Position = ai.StartPos;
        }
        o.Position += new Vector3(sign * ai.speed * dt * (ai.Fight ? 15 : 2), 0, 0);
    }

    /// <summary>
    /// The figure goes round a middle fixed when the patrol starts (put so that the figure starts where it stood), at
    /// <see cref="AI.angularSpeed"/> radians a second on a circle of <see cref="AI.rotationRadius"/> times the factor;
    /// measured from the current position each frame, the circle would grow with the frame rate.
    /// </summary>
    private static void Circle(AI ai, float factor, float sign, float dt)
    {
        var o = ai.Owner;
        var r = ai.rotationRadius * factor * sign;
        if (!ai.circling)
        {
            var here = o.LocalPosition;
            ai.circleMiddle = new Vector3(here.X - (PortableMath.Cos(ai.angle) * r), here.Y - (PortableMath.Sin(ai.angle) * r), here.Z);
            ai.circling = true;
        }
        var a = ai.angle + (sign * ai.angularSpeed * dt);
        ai.angle = a >= MathF.Tau ? a - MathF.Tau : a <= -MathF.Tau ? a + MathF.Tau : a;
        ai.posX = ai.circleMiddle.X + (PortableMath.Cos(ai.angle) * r);
        ai.posY = ai.circleMiddle.Y + (PortableMath.Sin(ai.angle) * r);
        ai.rotationCenter = ai.circleMiddle;
        o.LocalPosition = new Vector3(ai.posX, ai.posY, o.LocalPosition.Z);
    }
}
