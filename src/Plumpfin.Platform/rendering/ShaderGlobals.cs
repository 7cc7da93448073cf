using System.Numerics;

namespace Plumpfin.Platform.Rendering;

/// <summary>Global shader values (the level gradient centre, ...), looked up by id.</summary>
public sealed class ShaderGlobals
{
    private static readonly Dictionary<string, int> Ids = new();
    private static readonly object Gate = new();
    private readonly Dictionary<int, Vector4> vectors = new();

    /// <summary>Where the level's sky gradient is centred: the renderer reads it, the game feeds it.</summary>
    public const string LevelGradientCenter = "_LevelGradientCenter";

    public static int PropertyToId(string name)
    {
        lock (Gate)
        {
            if (!Ids.TryGetValue(name, out var id)) Ids[name] = id = Ids.Count + 1;
            return id;
        }
    }

    public void SetGlobalVector(int id, Vector4 value) => vectors[id] = value;

    public Vector4 GetGlobalVector(int id) => vectors.TryGetValue(id, out var v) ? v : Vector4.Zero;
}
