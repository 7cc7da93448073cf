namespace Plumpfin.Platform.Settings;

/// <summary>What a setting's value must be beyond its type; <see cref="Problem"/> says why a value is not, or null.</summary>
[AttributeUsage(AttributeTargets.Field)]
public abstract class SettingCheckAttribute : Attribute
{
    public abstract string? Problem(object value);
}
