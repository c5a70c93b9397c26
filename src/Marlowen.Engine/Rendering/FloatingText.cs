using System.Numerics;

namespace Marlowen.Engine.Rendering;

public enum TextFacing
{
    /// <summary>Faces along the object's backward direction (readable from a camera looking along +z).</summary>
    Object,

    /// <summary>Turns to the drawing camera each frame.</summary>
    Camera,
}

/// <summary>A line of text in the world (a floating level number), centred on its object.</summary>
public sealed class FloatingText : Component
{
    public string Text = "";

    /// <summary>Height of the line in world units (before the object's scale).</summary>
    public float Size = 1f;

    public Vector4 Color = Vector4.One;

    public TextFacing Facing = TextFacing.Object;

    public bool Bold = true;

    public bool Visible = true;

    protected override void OnEnabled() => RenderRegistry.Of(Runtime).Add(this);

    protected override void OnDisabled() => RenderRegistry.Of(Runtime).Remove(this);
}
