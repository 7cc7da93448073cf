namespace Plumpfin.Platform.Settings;

/// <summary>A text that is not empty.</summary>
public sealed class TextAttribute : SettingCheckAttribute
{
    public override string? Problem(object value) => string.IsNullOrWhiteSpace((string)value) ? "must not be empty" : null;
}
