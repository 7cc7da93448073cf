using System.Numerics;
using Plumpfin.Platform.Rendering;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Tests.Gameplay;

/// <summary>The game camera shows the fish big and the scene whole, whatever the window.</summary>
public class FramingTests
{
    // at rest the view is 60 degrees; at full speed the follow opens it to 80
    [Theory]
    [InlineData(60f, false, 0.04f)]
    [InlineData(80f, false, 0.04f)]
    [InlineData(60f, true, 0.08f)]
    [InlineData(80f, true, 0.08f)]
    public void The_settled_camera_shows_the_fish_at_least_this_big_and_in_view(float fieldOfView, bool big, float least)
    {
        using var h = new GameHarness();
        h.Frames(2);
        var fish = h.World.Fish;
        fish.Transform.LocalScale = new Vector3(big ? 2f : 0.44f);
        h.World.Camera.FieldOfView = fieldOfView;
        Assert.True(h.World.CameraMovement.FishOnScreen(out var viewport, out var height));
        Assert.True(height >= least, $"the fish spans {height:P1} of the window height");
        Assert.InRange(viewport.X, 0.15f, 0.5f); // left of the middle: the way ahead is in view
        Assert.InRange(viewport.Y, 0.4f, 0.7f);
    }

    [Theory]
    [InlineData(540, 960)]   // portrait
    [InlineData(300, 960)]   // narrower than portrait
    [InlineData(1280, 720)]  // landscape
    public void A_window_narrower_than_portrait_keeps_the_portrait_width_of_the_scene(int width, int height)
    {
        using var scene = new Scene();
        scene.Screen.Width = width;
        scene.Screen.Height = height;
        var cam = scene.CreateObject("cam").AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.NarrowestAspect = 9f / 16f;
        // a point at the right edge of a portrait view, 10 units ahead
        float halfWidth = 10f * MathF.Tan(30f * MathF.PI / 180f) * 9f / 16f;
        var edge = cam.WorldToViewportPoint(new Vector3(halfWidth, 0f, 10f));
        if ((float)width / height >= 9f / 16f)
        {
            Assert.Equal(60f, cam.DrawnFieldOfView, 3);
            Assert.True(edge.X <= 1.0001f);
        }
        else
        {
            Assert.True(cam.DrawnFieldOfView > 60f);
            Assert.Equal(1f, edge.X, 3);
        }
    }
}
