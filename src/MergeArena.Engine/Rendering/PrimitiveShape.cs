/*
 * Names the shape a MeshRenderer draws; Cube is the zero value.
 */
namespace MergeArena.Engine.Rendering;

public enum PrimitiveShape { Cube, Sphere, Cylinder, Cone, Plane, Capsule, Torus }
