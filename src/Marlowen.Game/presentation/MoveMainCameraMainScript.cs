/*
 * Shifts its owner along y on each tick while StartMove is set; at speed 2.5, a delta of 0.02 adds
 * 0.05.
 */
using System.Numerics;
using Marlowen.Engine;

namespace Marlowen.Game.Presentation;

/// <summary>Drifts its object upwards (the menu camera).</summary>
public sealed class MoveMainCameraMainScript : Component
{
    public bool StartMove = true;

    public float currentSpeed = 2.5f;

    protected override void Tick()
    {
        if (StartMove)
        {
            Owner.Translate(new Vector3(0, currentSpeed * Time.Delta, 0));
        }
    }
}
