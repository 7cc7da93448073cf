/*
 * Selects the unit shape a MeshRenderer draws; Box is the zero value.
 */
namespace Plumpfin.Platform.Rendering;

public enum Primitive { Box, Sphere, Cylinder, Cone, Capsule, Plane, Torus }
