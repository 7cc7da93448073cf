using Plumpfin.Platform.Rendering;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Desktop.Passes;

/// <summary>
/// What the frame draws, gathered in one walk over the live objects: the solids, the transparents and the world
/// texts. The lists are kept from frame to frame and only grow.
/// </summary>
internal sealed class DrawLists
{
    public readonly List<MeshRenderer> Solids = new(512);
    public DepthItem<MeshRenderer>[] Transparents = new DepthItem<MeshRenderer>[64];
    public int TransparentCount;
    public DepthItem<WorldText>[] WorldTexts = new DepthItem<WorldText>[32];
    public int WorldTextCount;

    public void Collect(Scene scene)
    {
        Solids.Clear();
        TransparentCount = 0;
        WorldTextCount = 0;
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy || o.IsDestroyed) continue;
            var comps = o.Components;
            for (int j = 0; j < comps.Count; j++)
            {
                var c = comps[j];
                if (!c.Enabled) continue;
                switch (c)
                {
                    case MeshRenderer mr:
                        if (mr.Transparent || mr.Pattern == Pattern.Glass || mr.Color.A < 0.999f)
                            Push(ref Transparents, ref TransparentCount, new DepthItem<MeshRenderer> { Item = mr });
                        else Solids.Add(mr);
                        break;
                    case WorldText wt:
                        if (wt.Text.Length > 0) Push(ref WorldTexts, ref WorldTextCount, new DepthItem<WorldText> { Item = wt });
                        break;
                }
            }
        }
    }

    /// <summary>Lets go of the references the lists hold once the frame is drawn.</summary>
    public void Release()
    {
        Array.Clear(Transparents, 0, TransparentCount);
        Array.Clear(WorldTexts, 0, WorldTextCount);
    }

    public static void Push<T>(ref T[] array, ref int count, T item)
    {
        if (count == array.Length) Array.Resize(ref array, array.Length * 2);
        array[count++] = item;
    }
}
