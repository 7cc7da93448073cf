namespace Plumpfin.Platform.Ui;

/// <summary>The portrait canvas everything on screen is laid out in; the window scales it, letterboxed.</summary>
public static class Canvas
{
    public const float Width = 1080f;
    public const float Height = 1920f;
}
