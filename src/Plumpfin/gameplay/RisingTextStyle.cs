using Plumpfin.Platform;

namespace Plumpfin.Gameplay;

/// <summary>How one kind of floating text looks: the texts starting with <see cref="Prefix"/>.</summary>
public sealed class RisingTextStyle
{
    public string Prefix = "";
    public Color Color = Color.White;
    public Color Outline = new(0.16f, 0.07f, 0.25f, 1f);
    /// <summary>Letter height in world units.</summary>
    public float Size = 0.6f;
    /// <summary>Extra scale it pops in with, shrinking to 1 over the first part of the rise (0: no pop).</summary>
    public float Pop;
}
