namespace Plumpfin.Platform.Toolkits;

/// <summary>A banner's size in canvas units.</summary>
public readonly record struct AdSize(float Width, float Height)
{
    /// <summary>Height of an anchored adaptive banner: a fixed share of its width, as phones size them.</summary>
    public const float AdaptiveHeightPerWidth = 0.085f;

    public static AdSize AnchoredAdaptive(float width) => new(width, MathF.Round(width * AdaptiveHeightPerWidth));
}
