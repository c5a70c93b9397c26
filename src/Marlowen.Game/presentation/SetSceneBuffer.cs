using Marlowen.Engine;
using Marlowen.Engine.Rendering;

namespace Marlowen.Game.Presentation;

/// <summary>Keeps a further camera drawing into the scene buffer.</summary>
public sealed class SetSceneBuffer : Component
{
    protected override void Tick()
    {
        if (SetRes.SceneBuffer is { } buffer && GetComponent<ViewCamera>() is { } cam && cam.Target != buffer)
        {
            cam.Target = buffer;
        }
    }
}
