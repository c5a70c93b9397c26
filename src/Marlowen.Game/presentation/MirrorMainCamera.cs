using Marlowen.Engine;

namespace Marlowen.Game.Presentation;

/// <summary>Turns its object as the tracked camera is turned.</summary>
public sealed class MirrorMainCamera : Component
{
    protected override void LateTick()
    {
        if (CameraLocationTracker.cameraTransform.Exists())
        {
            Owner.Rotation = CameraLocationTracker.cameraTransform.Rotation;
        }
    }
}
