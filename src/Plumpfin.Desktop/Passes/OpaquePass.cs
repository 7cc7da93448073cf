using System.Numerics;
using Plumpfin.Platform.Ui;
using Raylib_cs;

namespace Plumpfin.Desktop.Passes;

/// <summary>
/// The solids, nearest first, so the depth test turns away what stands behind before it is lit: in play about half
/// the lit pixels were hidden later. Equal depths keep the scene's order. Drawn without blending: it would only
/// read back what it then covers. Before them, the part of the view an opaque UI panel will hide is filled with
/// near depth, so nothing is shaded there.
/// </summary>
internal sealed class OpaquePass
{
    private SolidKey[] order = new SolidKey[512];

    /// <summary>A visible solid's depth along the view, its place in the solids list and where it stands.</summary>
    private struct SolidKey
    {
        public float Depth;
        public int Index;
        public Matrix4x4 World;

        public static readonly Comparison<SolidKey> NearFirst = static (a, b) =>
            a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Index.CompareTo(b.Index);
    }

    public void Draw(DrawLists lists, ViewVolume view, LitMeshes meshes)
    {
        var solids = lists.Solids;
        int n = 0;
        for (int i = 0; i < solids.Count; i++)
        {
            var world = solids[i].WorldMatrix;
            if (!view.Contains(world)) continue;
            DrawLists.Push(ref order, ref n, new SolidKey { Depth = view.Depth(world), Index = i, World = world });
        }
        order.AsSpan(0, n).Sort(SolidKey.NearFirst);
        meshes.Begin();
        for (int i = 0; i < n; i++) meshes.DrawVisible(solids[order[i].Index], order[i].World, 1f);
        meshes.End();
    }

    /// <summary>
    /// Fills depth just beyond the near plane over <paramref name="covered"/> (window pixels of a window
    /// <paramref name="w"/> × <paramref name="h"/>), so nothing of the 3D pass is shaded under the UI panel that will hide it.
    /// </summary>
    public static void Occlude(ViewVolume view, UiRect covered, int w, int h)
    {
        float d = view.Near * 1.5f;
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Corner(view.AtPixel(covered.X, covered.Bottom, w, h, d));
        Corner(view.AtPixel(covered.Right, covered.Bottom, w, h, d));
        Corner(view.AtPixel(covered.Right, covered.Y, w, h, d));
        Corner(view.AtPixel(covered.X, covered.Y, w, h, d));
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.ColorMask(true, true, true, true);
    }

    private static void Corner(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);
}
