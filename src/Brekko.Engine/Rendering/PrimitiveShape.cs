namespace Brekko.Engine.Rendering;

/// <summary>
/// The built-in meshes, all centred on the object's origin: box 1x1x1, sphere of diameter 1, cylinder and
/// capsule of height 2 and radius 0.5 along Y, cone of height 1 and base radius 0.5 (apex up), wedge a unit
/// box cut from its top-back edge to its bottom-front edge (a ramp rising towards -Z), plane 10x10 facing +Y.
/// </summary>
public enum PrimitiveShape
{
    Box,
    Sphere,
    Cylinder,
    Capsule,
    Cone,
    Wedge,
    Plane,
}
