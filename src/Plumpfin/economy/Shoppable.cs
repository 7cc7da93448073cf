using System.Diagnostics.CodeAnalysis;
using Plumpfin.Names;
using Plumpfin.Platform.Ui;

namespace Plumpfin.Economy;

/// <summary>Something the shop sells: its asset name (the key of its owned flag), preview and price.</summary>
public abstract class Shoppable
{
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public string name = "";
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    protected UiTexture? previewImage;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public int price;

    public abstract void Equip();
    public abstract UiTexture? GetPreviewImage();
}
