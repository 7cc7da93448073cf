/*
 * Checks FormBody.Encode against the platform's own FormUrlEncodedContent for ordinary text, and
 * against fixed bytes for lone surrogates, where the two would differ.
 */
using Plumpfin.Platform.Web;

namespace Plumpfin.Tests.Platform;

public class FormBodyTests
{
    private static FormField[] Fields(KeyValuePair<string, string>[] form) =>
        Array.ConvertAll(form, kv => new FormField { Name = kv.Key, Text = kv.Value });

    [Theory]
    [InlineData("score", "512")]
    [InlineData("ua", "Plumpfin/1.0.0(Linux 6.1.0 #1 SMP)")]
    [InlineData("_cvar", "{\"1\":[\"OS\",\"LinuxPlayer\"],\"2\":[\"Resolution\",\"540x960\"]}")]
    [InlineData("name", "Größe & ünïcödé = 🐡")]
    [InlineData("empty", "")]
    public async Task Ordinary_text_is_encoded_as_any_form_encoder_does(string name, string value)
    {
        // The second pair brings the separator between fields into the comparison, also after an
        // empty value.
        var form = new[] { KeyValuePair.Create(name, value), KeyValuePair.Create("b", "2") };
        string expected = await new FormUrlEncodedContent(form).ReadAsStringAsync();
        Assert.Equal(expected, FormBody.Encode(Fields(form)));
    }

    [Fact]
    public void A_lone_surrogate_keeps_its_code_unit()
    {
        // U+D8B8 is written as the three bytes ED A2 B8, as if it were an ordinary character,
        // where .NET's UTF-8 encoding would put the replacement character EF BF BD. The escape
        // takes four hex digits, so the last a is a plain letter.
        Assert.Equal("num=%ED%A2%B8a", FormBody.Encode(Fields([KeyValuePair.Create("num", "\uD8B8a")])));
        Assert.Equal("num=%ED%B0%80", FormBody.Encode(Fields([KeyValuePair.Create("num", "\uDC00")])));
    }
}
