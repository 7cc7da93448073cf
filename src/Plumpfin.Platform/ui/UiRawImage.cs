namespace Plumpfin.Platform.Ui;

/// <summary>Shows a texture made at run time (shop previews), tinted.</summary>
public sealed class UiRawImage : UiElement
{
    public UiTexture? Texture;
    public Color Color = Color.White;

    public UiRawImage() => RaycastTarget = true;
}
