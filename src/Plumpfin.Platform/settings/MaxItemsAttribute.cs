namespace Plumpfin.Platform.Settings;

/// <summary>A list of at most Count entries, checked before the list is read: every entry costs the consent text its layout.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class MaxItemsAttribute(int count) : Attribute
{
    public int Count { get; } = count;
}
