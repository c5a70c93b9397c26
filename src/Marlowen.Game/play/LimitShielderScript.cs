/*
 * Applies this volume's own limits while a shape tagged ShieldTag is inside it: entering and
 * staying hand Min and Max to the TouchController, and leaving calls its
 * SetCashMinimumMaximumShield.
 */
using Marlowen.Engine;
using Marlowen.Engine.Physics;

namespace Marlowen.Game.Play;

/// <summary>A volume in the course that widens the shield's margin while the shield is inside.</summary>
public sealed class LimitShielderScript : Component
{
    public float Min;
    public float Max;

    protected override void OnZoneEnter(CollisionShape other)
    {
        if (other.Owner.Tag == "ShieldTag")
        {
            TouchController.instance?.SetMinimumMaximumShield(Min, Max, true);
        }
    }

    protected override void OnZoneStay(CollisionShape other)
    {
        if (other.Owner.Tag == "ShieldTag")
        {
            // The limits are passed again on each stay call, but with false; only the entry passes
            // true.
            TouchController.instance?.SetMinimumMaximumShield(Min, Max, false);
        }
    }

    protected override void OnZoneExit(CollisionShape other)
    {
        if (other.Owner.Tag == "ShieldTag")
        {
            TouchController.instance?.SetCashMinimumMaximumShield();
        }
    }
}
