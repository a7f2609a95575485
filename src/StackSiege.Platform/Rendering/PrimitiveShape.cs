namespace StackSiege.Platform.Rendering;

/// <summary>
/// The shapes a mesh renderer can name. Looks are composed from these in scene data; the renderer
/// never learns what a composed thing is. Unit sizes: box 1×1×1, sphere diameter 1, cylinder and cone
/// diameter 1 and height 1 standing on y = −0.5 .. 0.5, capsule diameter 1 and height 2, plane 1×1 facing +y.
/// </summary>
public enum PrimitiveShape
{
    Box,
    Sphere,
    Cylinder,
    Cone,
    Capsule,
    Plane,
}
