/*
 * Three progression states numbered implicitly from Start = 0, so reordering renumbers them.
 */
namespace Plumpfin.Platform.Toolkits;

public enum ProgressionStatus { Start, Complete, Fail }
