namespace Emberhop.Engine.Rendering;

/// <summary>
/// Built-in meshes at their default sizes: a unit cube, a sphere of diameter 1, a cylinder and a capsule
/// of diameter 1 and height 2, and a 10 × 10 plane facing up.
/// </summary>
public enum PrimitiveType { Cube, Sphere, Cylinder, Capsule, Plane, Quad }
