/*
 * Describes one dialog button, whose Id comes back as ButtonId on completion.
 */
namespace Plumpfin.Platform.Toolkits;

public sealed class ConsentButton
{
    public string Id = "";
    public string Title = "";
    public Color TitleColor = Color.White;
    public Color BodyColor = Color.Hex("#42B3FF");
}
