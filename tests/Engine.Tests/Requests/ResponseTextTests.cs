/*
 * Checks how ResponseText.Decode picks an encoding for raw bytes, which are written as hex.
 */
using Corvane.Engine.Requests;

namespace Engine.Tests.Requests;

public class ResponseTextTests
{
    /// <summary>
    /// The UTF-32 mark FF FE 00 00 begins with the UTF-16 mark FF FE, so the longer one must be
    /// tried first. A cut-off UTF-8 mark, EF BB, is no mark and decodes to one replacement
    /// character.
    /// </summary>
    [Theory]
    [InlineData("68 69", "hi")]
    [InlineData("EF BB BF 68 69", "hi")]
    [InlineData("FF FE 68 00 69 00", "hi")]
    [InlineData("FE FF 00 68 00 69", "hi")]
    [InlineData("FF FE 00 00 68 00 00 00", "h")]
    [InlineData("C3 A9", "é")]
    [InlineData("68 FF 69", "h\ufffdi")]
    [InlineData("", "")]
    [InlineData("EF BB", "\ufffd")]
    public void A_byte_order_mark_chooses_the_encoding_and_is_dropped_otherwise_UTF8(string hex, string expected)
    {
        var bytes = hex.Length == 0 ? [] : Convert.FromHexString(hex.Replace(" ", ""));

        Assert.Equal(expected, ResponseText.Decode(bytes));
    }
}
