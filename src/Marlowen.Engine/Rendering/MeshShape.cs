namespace Marlowen.Engine.Rendering;

/// <summary>The built-in meshes, each one unit across (the quad: one unit square in the x-y plane, facing -z).</summary>
public enum MeshShape
{
    Box,
    Sphere,
    Cylinder,
    Capsule,
    Quad,
}
