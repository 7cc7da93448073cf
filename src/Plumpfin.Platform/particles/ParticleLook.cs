namespace Plumpfin.Platform.Particles;

/// <summary>How the drawer paints a particle.</summary>
public enum ParticleLook
{
    /// <summary>A soft round glow.</summary>
    Soft,
    /// <summary>A bright streak along its velocity.</summary>
    Spark,
    /// <summary>A small paper quad tumbling.</summary>
    Confetti,
    /// <summary>A sharp glass triangle tumbling.</summary>
    Shard,
    /// <summary>A five-pointed star turning.</summary>
    Star,
    /// <summary>A ring that widens (splashes, shock waves).</summary>
    Ring,
}
