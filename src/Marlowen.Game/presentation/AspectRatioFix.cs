/*
 * Rescales the object's starting x by the tracked camera's aspect, once at the start and again
 * each tick until the scene is 2 seconds old, which lets it pick up an aspect published late.
 */
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Diagnostics;

namespace Marlowen.Game.Presentation;

/// <summary>Fits its object's horizontal offset to the screen's aspect during the first 2 seconds of the scene.</summary>
public sealed class AspectRatioFix : Component
{
    public const float SettleSeconds = 2f;

    public float initialAspect = 1.5f;

    public Vector3 StartLocation;

    public float XPos;

    protected override void OnStarted()
    {
        StartLocation = Owner.LocalPosition;
        Apply();
        Log.Info(CameraLocationTracker.Aspect.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    protected override void Tick()
    {
        if (Time.SinceSceneLoad < SettleSeconds)
        {
            Apply();
        }
    }

    private void Apply()
    {
        // Worked from the stored start, so repeated calls don't compound: x 3 at aspect 2 gives 3
        // / 1.5 * 2.1 = 4.2.
        XPos = StartLocation.X / initialAspect * (CameraLocationTracker.Aspect * 1.05f);
        Owner.LocalPosition = new Vector3(XPos, StartLocation.Y, StartLocation.Z);
    }
}
