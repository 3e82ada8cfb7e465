/*
 * Checks the text form of string arrays in both directions: each element is percent-encoded as
 * UTF-8 and followed by "&", and parsing splits at "&" and decodes the pieces. Fixed tables pin
 * down the exact output and the handling of malformed escapes, and a property test runs random
 * arrays through both calls. The round trip is not an identity: since the splitter also follows
 * the last element, parsing adds an empty string at the end, so an empty array comes back as one
 * empty element.
 */
using Corvane.Common;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;

using Corvane.Vesk;

namespace Wallpaper.Tests.Common;

public class StringArrayConverterTests
{
    [Theory]
    [InlineData(new[] { "x", "y" }, "x&y&")]
    [InlineData(new string[0], "")]
    [InlineData(new[] { "" }, "&")]
    [InlineData(new[] { "a b", "a&b", "a;b", "1+1", "é" }, "a%20b&a%26b&a%3Bb&1%2B1&%C3%A9&")]
    [InlineData(new[] { "AZaz09-._~" }, "AZaz09-._~&")]
    [InlineData(new[] { "/%?#=€😀" }, "%2F%25%3F%23%3D%E2%82%AC%F0%9F%98%80&")]
    public void Encodes_each_element_followed_by_the_splitter(string[] values, string expected) =>
        Assert.Equal(expected, StringArrayConverter.ToString(values));

    /// <summary>
    /// An escape that is not valid UTF-8 stays as written while its neighbours are decoded. In
    /// %C3%41, %C3 opens a two-byte sequence that %41 does not continue, so %C3 is kept and %41
    /// becomes A.
    /// </summary>
    [Theory]
    [InlineData("x&y&", new[] { "x", "y", "" })]
    [InlineData("", new[] { "" })]
    [InlineData("&", new[] { "", "" })]
    [InlineData("%E2%82%AC", new[] { "€" })]
    [InlineData("%e2%82%ac", new[] { "€" })]
    [InlineData("%zz", new[] { "%zz" })]
    [InlineData("%C3", new[] { "%C3" })]
    [InlineData("%4", new[] { "%4" })]
    [InlineData("abc%", new[] { "abc%" })]
    [InlineData("%C3%A9%FF", new[] { "é%FF" })]
    [InlineData("%C3%41", new[] { "%C3A" })]
    [InlineData("%c3%41x", new[] { "%c3Ax" })]
    [InlineData("%ED%A0%80", new[] { "%ED%A0%80" })] // an encoded surrogate is not valid UTF-8
    [InlineData("%F0%9F%98%80", new[] { "😀" })]
    [InlineData("a+b&%2B", new[] { "a+b", "+" })] // only parameters turn "+" into a space
    [InlineData("%00", new[] { "\0" })]
    public void Decodes_pieces_between_splitters(string text, string[] expected) =>
        Assert.Equal(expected, StringArrayConverter.Parse(text));

    [Fact]
    public void Long_elements_round_trip()
    {
        // Longer than any stack buffer the decoder uses.
        var values = new[] { new string('é', 1000) + "&;" + new string('x', 500), new string('%', 300) };
        // Encoded, the first element takes 1000 × 6 + 6 + 500 = 6,506 characters.
        Assert.Equal([.. values, ""], StringArrayConverter.Parse(StringArrayConverter.ToString(values)));
    }

    [Fact]
    public void Lone_surrogates_are_written_as_the_replacement_character() =>
        Assert.Equal("%EF%BF%BDa&", StringArrayConverter.ToString(["\uD800a"]));

    /// <summary>
    /// Assert.Throws wants the exact type, so an absent element must not raise the derived
    /// ArgumentNullException.
    /// </summary>
    [Fact]
    public void An_absent_array_or_element_is_an_error()
    {
        Assert.Throws<ArgumentNullException>(() => StringArrayConverter.ToString(null!));
        Assert.Throws<ArgumentException>(() => StringArrayConverter.ToString(["a", null!]));
        Assert.Throws<ArgumentNullException>(() => StringArrayConverter.Parse(null!));
    }

    // Strings are built from whole code points, never lone surrogates: a lone surrogate has no
    // UTF-8 form, so it cannot survive percent-encoding and is replaced on the way out.
    private static readonly Gen<int> CodePoints = Gen.Frequency(
        (4, Gen.Elements((int)'a', 'Z', '0', '-', '.', '_', '~', '&', ';', '%', '+', ' ', '/', '=')),
        (3, Gen.Choose(0, 0x7F)),
        (2, Gen.Choose(0x80, 0xD7FF)),
        (1, Gen.Choose(0xE000, 0xFFFF)),
        (1, Gen.Choose(0x10000, 0x10FFFF)));

    /// <summary>
    /// ConvertFromUtf32 throws on D800 to DFFF, so CodePoints has to leave that range out.
    /// </summary>
    private static readonly Gen<string> ValidStrings =
        Gen.ListOf(CodePoints).Select(points => string.Concat(points.Select(char.ConvertFromUtf32)));

    [Property(MaxTest = 500)]
    public Property Decoding_the_encoding_gives_the_elements_and_an_empty_last_one() =>
        Prop.ForAll(Gen.ArrayOf(ValidStrings).ToArbitrary(), values =>
            StringArrayConverter.Parse(StringArrayConverter.ToString(values)).SequenceEqual([.. values, ""]));
}
