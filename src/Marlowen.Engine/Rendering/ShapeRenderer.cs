namespace Marlowen.Engine.Rendering;

/// <summary>Draws one of the built-in meshes with a material, placed by its object (scaled by the object's scale).</summary>
public sealed class ShapeRenderer : Component
{
    public MeshShape Shape = MeshShape.Box;

    public Material? Material;

    /// <summary>Hidden drawables stay registered and cost nothing to draw.</summary>
    public bool Visible = true;

    protected override void OnEnabled() => RenderRegistry.Of(Runtime).Add(this);

    protected override void OnDisabled() => RenderRegistry.Of(Runtime).Remove(this);
}
