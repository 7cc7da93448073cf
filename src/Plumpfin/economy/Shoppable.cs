using Plumpfin.Platform.Ui;

namespace Plumpfin.Economy;

/// <summary>Something the shop sells: its asset name (the key of its owned flag), preview and price.</summary>
public abstract class Shoppable
{
    public string name = "";
    protected UiTexture? previewImage;
    public int price;

    public abstract void Equip();
    public abstract UiTexture? GetPreviewImage();
}
