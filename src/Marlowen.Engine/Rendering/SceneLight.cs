using System.Numerics;

namespace Marlowen.Engine.Rendering;

/// <summary>A directional light shining along its object's forward direction, with the scene's ambient light.</summary>
public sealed class SceneLight : Component
{
    public Vector3 Color = Vector3.One;

    public float Intensity = 1f;

    public Vector3 Ambient = new(0.35f, 0.37f, 0.42f);

    /// <summary>The direction light travels, in world space.</summary>
    public Vector3 Direction => Vector3.Normalize(Owner.Forward);

    protected override void OnEnabled() => RenderRegistry.Of(Runtime).Add(this);

    protected override void OnDisabled() => RenderRegistry.Of(Runtime).Remove(this);
}
