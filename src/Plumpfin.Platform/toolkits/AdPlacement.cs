namespace Plumpfin.Platform.Toolkits;

/// <summary>The ads toolkit's placements. Requests all go to the default placement; these only travel with the call.</summary>
public enum AdPlacement { DEFAULT, GAME_OVER, LEVEL_COMPLETE, ITEM_STORE }
