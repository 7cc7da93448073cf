/*
 * Stamps each listed renderer with its distance from the eye, sorts the list in place, then draws
 * it between the mesh drawer's Begin and End.
 */
using System.Numerics;
using Plumpfin.Platform.Rendering;
using Raylib_cs;

namespace Plumpfin.Desktop.Passes;

/// <summary>What lets the scene through (glass, water, fading pieces): far first, blended, writing no depth.</summary>
internal static class TransparentPass
{
    public static void Draw(DrawLists lists, ViewVolume view, LitMeshes meshes)
    {
        int count = lists.TransparentCount;
        if (count == 0) return;
        var items = lists.Transparents;
        var camPos = view.Position;
        for (int i = 0; i < count; i++)
        {
            var mr = items[i].Item;
            // Squares keep the order without a root: distances 3 and 4 give 9 and 16.
            items[i].Depth = Vector3.DistanceSquared(camPos, Vector3.Transform(mr.Offset, mr.Transform.LocalToWorld));
        }
        items.AsSpan(0, count).Sort(DepthItem<MeshRenderer>.FarFirst);
        Rlgl.DisableDepthMask();
        meshes.Begin();
        for (int i = 0; i < count; i++) meshes.Draw(items[i].Item, 1f);
        meshes.End();
        // Depth clears obey this mask too, so leaving it off would spoil later ones.
        Rlgl.EnableDepthMask();
    }
}
