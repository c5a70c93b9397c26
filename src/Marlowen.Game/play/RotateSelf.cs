using Marlowen.Engine;
using Marlowen.Engine.Physics;

namespace Marlowen.Game.Play;

/// <summary>
/// A rotating group carrying heavy bodies: it turns in the screen plane, slows to a stop after a shield hit, and
/// lets its heavy children go once one of them is struck.
/// </summary>
public sealed class RotateSelf : Component
{
    public float RotateSpeed = 10;
    public float _increasing = 8;
    public bool isRotate = true;
    public bool _isHit;

    protected override void PhysicsTick()
    {
        if (isRotate)
        {
            if (_isHit)
            {
                if (_increasing <= 0)
                {
                    return;
                }
                _increasing -= 0.1f;
            }
            var step = Time.FixedStep;
            Owner.Rotate(new System.Numerics.Vector3(0, 0, RotateSpeed * _increasing * MathF.Min(step, 1)));
            return;
        }
        // Moving a child shifts the later ones down, so some wait for a later step.
        for (var i = 0; i < Owner.ChildCount; i++)
        {
            var c = Owner.GetChild(i);
            if (c.GetComponent<ObjectHeavy>() is not null)
            {
                c.SetParent(Owner.Parent, keepWorldPlacement: true);
            }
        }
    }

    protected override void OnContactBegin(Contact contact)
    {
        if (!_isHit && contact.OtherObject.Tag == "ShieldTag")
        {
            _isHit = true;
        }
    }
}
