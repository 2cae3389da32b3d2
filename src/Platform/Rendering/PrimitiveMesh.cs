/*
 * Names the mesh kinds; Primitives.Get answers Custom with the cube.
 */
namespace GulpCity.Platform.Rendering;

public enum PrimitiveMesh { Cube, Sphere, Cylinder, Capsule, Plane, Custom }
