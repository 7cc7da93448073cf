/*
 * Tells dynamic, static and kinematic bodies apart; an unset value is Dynamic.
 */
namespace Plumpfin.Platform.Physics;

public enum BodyKind { Dynamic, Static, Kinematic }
