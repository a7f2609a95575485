using System.Numerics;

namespace StackSiege.Platform.Navigation;

/// <summary>
/// A walkable footprint: an oriented rectangle on the XZ plane whose top surface is at
/// <c>Center.Y</c>. The layer above feeds one per "Ground" collider (a box's top face).
/// </summary>
/// <param name="Id">Caller-chosen key; adding an area with a known id replaces it.</param>
/// <param name="Center">Centre of the top face; Y is the walking height.</param>
/// <param name="HalfExtents">Half sizes along the area's local X and Z axes (world units).</param>
/// <param name="YawDegrees">Turn about +Y; +90 turns local +Z onto world +X.</param>
public readonly record struct NavArea(int Id, Vector3 Center, Vector2 HalfExtents, float YawDegrees = 0f);
