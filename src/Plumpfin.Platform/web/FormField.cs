namespace Plumpfin.Platform.Web;

/// <summary>One field of a request's form: a text, or a number written out when the body is made.</summary>
internal struct FormField
{
    public string Name;
    public string? Text;
    public long Number;
}
