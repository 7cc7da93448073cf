using System.Numerics;
using Plumpfin.Platform.Ui;

namespace Plumpfin.Tests.Platform;

public class CanvasFitTests
{
    [Theory]
    [InlineData(540, 960, 0.5f, 0f, 0f)]      // the window's own shape: no bars
    [InlineData(1080, 960, 0.5f, 270f, 0f)]   // too wide: bars left and right
    [InlineData(540, 1200, 0.5f, 0f, 120f)]   // too tall: bars above and below
    public void The_canvas_fits_centred(int w, int h, float scale, float ox, float oy)
    {
        var fit = CanvasFit.For(w, h);
        Assert.Equal(scale, fit.Scale, 4);
        Assert.Equal(ox, fit.OffsetX, 3);
        Assert.Equal(oy, fit.OffsetY, 3);
        // the canvas's bottom-right corner lands where the bars begin
        Assert.Equal(new Vector2(w - ox, h - oy), fit.CanvasToWindow(new Vector2(Canvas.Width, Canvas.Height)));
    }

    [Fact]
    public void A_pointer_maps_back_to_the_canvas_point_drawn_under_it()
    {
        var fit = CanvasFit.For(1080, 960);
        var canvasPoint = new Vector2(200, 1700);
        var window = fit.CanvasToWindow(canvasPoint);          // y down
        var pointer = new Vector2(window.X, 960 - window.Y);   // the pointer's origin is bottom-left
        var back = fit.PointerToCanvas(pointer);
        Assert.Equal(canvasPoint.X, back.X, 3);
        Assert.Equal(canvasPoint.Y, back.Y, 3);
    }
}
