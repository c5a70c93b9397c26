using Marlowen.Engine;

namespace Marlowen.Game.Presentation;

/// <summary>Keeps its object where the tracked camera is.</summary>
public sealed class MatchOrientation : Component
{
    protected override void LateTick() => Owner.Position = CameraLocationTracker.cameraLoc;
}
