/*
 * Checks the bytes WebForm produces for a urlencoded body, from fields added in order through
 * AddField.
 */
using System.Text;
using Corvane.Engine.Requests;

namespace Engine.Tests.Requests;

public class WebFormTests
{
    /// <summary>
    /// Letters, digits and * - . _ stay as they are, a space becomes +, and the rest becomes the
    /// percent-coded UTF-8 bytes: é gives two, € three. A repeated name is kept twice.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "")]
    [InlineData(new[] { "name", "value" }, "name=value")]
    [InlineData(new[] { "a", "1", "b", "2" }, "a=1&b=2")]
    [InlineData(new[] { "q", "two words" }, "q=two+words")]
    [InlineData(new[] { "keep", "*-._AZaz09" }, "keep=*-._AZaz09")]
    [InlineData(new[] { "signs", "a&b=c+d%e/f?g~h" }, "signs=a%26b%3Dc%2Bd%25e%2Ff%3Fg%7Eh")]
    [InlineData(new[] { "umlaut", "é€" }, "umlaut=%C3%A9%E2%82%AC")]
    [InlineData(new[] { "line", "a\r\nb" }, "line=a%0D%0Ab")]
    [InlineData(new[] { "na me", "" }, "na+me=")]
    [InlineData(new[] { "x", "1", "x", "2" }, "x=1&x=2")]
    public void Fields_are_encoded_in_order_as_a_urlencoded_body(string[] pairs, string expected)
    {
        var form = new WebForm();
        // Names and values alternate in pairs, so its length must be even.
        for (int i = 0; i < pairs.Length; i += 2) form.AddField(pairs[i], pairs[i + 1]);

        Assert.Equal(Encoding.ASCII.GetBytes(expected), form.Data);
    }

    [Fact]
    public void Numbers_are_written_in_the_neutral_format_and_a_lone_surrogate_as_the_replacement_character()
    {
        // Half a surrogate pair has no UTF-8 form, so U+FFFD is sent as EF BF BD.
        var form = new WebForm().AddField("n", -1234567).AddField("s", "\ud800");

        Assert.Equal("n=-1234567&s=%EF%BF%BD", Encoding.ASCII.GetString(form.Data));
    }
}
