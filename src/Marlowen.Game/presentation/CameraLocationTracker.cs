/*
 * Finds the camera object by tag and copies its values into static fields, which other components
 * read without a reference to this one. Late in each frame it searches again if the tracked object
 * is gone, then refreshes the position. Field of view is read only by a search, while aspect is
 * also refreshed during the first two seconds of the scene.
 */
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Diagnostics;
using Marlowen.Engine.Rendering;

namespace Marlowen.Game;

/// <summary>Publishes where the rendering camera is, its field of view and aspect, for the objects that turn with it.</summary>
public sealed class CameraLocationTracker : Component
{
    public string RuntimeCamTag = "RenderCamera";

    public bool DebugReport;

#pragma warning disable CA2211 // Shared by name with the components that read them.
    public static SceneObject? CameraToTrack;

    public static SceneObject? cameraTransform;

    public static Vector3 cameraLoc;

    public static float Aspect;

    public static float FOV;

    public static int frameCount;
#pragma warning restore CA2211

    protected override void OnStarted()
    {
        Track();
        if (CameraToTrack.Exists() && Aspect == 0)
        {
            Aspect = CameraOf(CameraToTrack)?.Aspect ?? 0;
        }
    }

    protected override void LateTick()
    {
        if (!CameraToTrack.Exists())
        {
            Track();
        }
        // With no camera the position falls back to the origin, and MatchOrientation then puts its
        // object there.
        cameraLoc = CameraToTrack.Exists() ? CameraToTrack.Position : Vector3.Zero;
        // Replaced only when the old object no longer exists, so the billboards keep one camera to
        // turn with.
        if (!cameraTransform.Exists() && CameraToTrack.Exists())
        {
            cameraTransform = CameraToTrack;
        }
        if (Time.SinceSceneLoad < 2 && CameraOf(CameraToTrack) is { } cam)
        {
            Aspect = cam.Aspect;
        }
        if (DebugReport)
        {
            Log.Info("The currently tracked Camera is located at: " + cameraLoc);
        }
        frameCount++;
    }

    private void Track()
    {
        CameraToTrack = Runtime.FindFirstWithTag(RuntimeCamTag);
        if (CameraOf(CameraToTrack) is { } cam)
        {
            FOV = cam.FieldOfView;
            Aspect = cam.Aspect;
        }
    }

    private static ViewCamera? CameraOf(SceneObject? o) => o.Exists() ? o.GetComponent<ViewCamera>() : null;
}
