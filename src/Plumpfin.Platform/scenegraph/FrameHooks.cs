/*
 * Bit flags, so one component type can combine several hooks.
 */
namespace Plumpfin.Platform.SceneGraph;

[Flags]
internal enum FrameHooks { None = 0, Start = 1, Update = 2, LateUpdate = 4, PhysicsStep = 8 }
