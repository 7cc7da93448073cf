namespace Plumpfin.Platform.Toolkits;

/// <summary>A switch of a consent dialog: its title, its description (which may follow the state), how it starts.</summary>
public sealed class ConsentToggle
{
    public string Id = "";
    public string Title = "";
    /// <summary>Rich text (paragraphs by line breaks, &lt;link=URL&gt;..&lt;/link&gt;) shown while on.</summary>
    public string OnDescription = "";
    /// <summary>Shown while off, when <see cref="ShouldToggleDescription"/> is set.</summary>
    public string OffDescription = "";
    public bool ShouldToggleDescription;
    public bool IsOn;
    public bool IsInteractable = true;
}
