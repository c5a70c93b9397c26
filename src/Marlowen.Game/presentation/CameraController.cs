using System.Numerics;
using Marlowen.Engine;

namespace Marlowen.Game.Presentation;

/// <summary>Keeps the camera on the player's x and y at a fixed depth.</summary>
public sealed class CameraController : Component
{
    public SceneObject? player;

    public Vector3 offset;

    protected override void OnStarted() => player = Runtime.FindFirstWithTag("Player");

    protected override void LateTick()
    {
        if (player.Exists())
        {
            var p = player.Position;
            Owner.Position = new Vector3(p.X, p.Y, offset.Z);
        }
    }
}
