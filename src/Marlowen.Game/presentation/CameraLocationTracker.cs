/*
 * Finds the camera object by tag and copies its position, field of view and aspect into one record
 * shared through the current game session. The static properties read that record, so other
 * components need no reference to this one. The position is refreshed in LateTick, so code running
 * earlier in a frame sees the previous frame's value.
 */
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Diagnostics;
using Marlowen.Engine.Rendering;
using Marlowen.Game.Model;

namespace Marlowen.Game.Presentation;

/// <summary>Publishes where the rendering camera is, its field of view and aspect, for the objects that turn with it.</summary>
public sealed class CameraLocationTracker : Component
{
    public string RuntimeCamTag = "RenderCamera";

    public bool DebugReport;

    // Read by name by the components that turn with the camera; kept per game, written here only.
    public static SceneObject? CameraToTrack => View.CameraToTrack;

    public static SceneObject? cameraTransform => View.CameraTransform;

    public static Vector3 cameraLoc => View.Location;

    public static float Aspect => View.Aspect;

    public static float FOV => View.FieldOfView;

    public static int frameCount => View.Frames;

    /// <summary>
    /// Looked up on each access rather than cached, so the static properties follow whichever
    /// session is current.
    /// </summary>
    private static TrackedCamera View => GameSession.Current.Shared<TrackedCamera>();

    protected override void OnStarted()
    {
        var view = View;
        Track(view);
        if (view.CameraToTrack.Exists() && view.Aspect == 0)
        {
            view.Aspect = CameraOf(view.CameraToTrack)?.Aspect ?? 0;
        }
    }

    protected override void LateTick()
    {
        var view = View;
        // A lost camera is searched for again every frame until one with the tag turns up;
        // meanwhile the published location is zero.
        if (!view.CameraToTrack.Exists())
        {
            Track(view);
        }
        view.Location = view.CameraToTrack.Exists() ? view.CameraToTrack.Position : Vector3.Zero;
        // Filled in only here, so readers of cameraTransform must cope with null before the first
        // LateTick.
        if (!view.CameraTransform.Exists() && view.CameraToTrack.Exists())
        {
            view.CameraTransform = view.CameraToTrack;
        }
        // After the first 2 seconds the aspect changes only when Track finds a camera again.
        if (Time.SinceSceneLoad < 2 && CameraOf(view.CameraToTrack) is { } cam)
        {
            view.Aspect = cam.Aspect;
        }
        if (DebugReport)
        {
            Log.Info("The currently tracked Camera is located at: " + view.Location);
        }
        view.Frames++;
    }

    private void Track(TrackedCamera view)
    {
        view.CameraToTrack = Runtime.FindFirstWithTag(RuntimeCamTag);
        // Without a camera component the previous field of view and aspect stay in place.
        if (CameraOf(view.CameraToTrack) is { } cam)
        {
            view.FieldOfView = cam.FieldOfView;
            view.Aspect = cam.Aspect;
        }
    }

    /// <summary>Where the tracked camera is, as of the last frame.</summary>
    private sealed class TrackedCamera
    {
        public SceneObject? CameraToTrack;
        public SceneObject? CameraTransform;
        public Vector3 Location;
        public float Aspect;
        public float FieldOfView;
        public int Frames;
    }

    private static ViewCamera? CameraOf(SceneObject? o) => o.Exists() ? o.GetComponent<ViewCamera>() : null;
}
