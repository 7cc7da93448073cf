using System.Diagnostics.CodeAnalysis;

namespace Plumpfin.Platform.Toolkits;

/// <summary>The ads toolkit's placements. Requests all go to the default placement; these only travel with the call.</summary>
[SuppressMessage("Naming", "CA1707", Justification = "The ads toolkit names its placements in UPPER_CASE, as the mobile toolkit it stands in for does.")]
public enum AdPlacement { DEFAULT, GAME_OVER, LEVEL_COMPLETE, ITEM_STORE }
