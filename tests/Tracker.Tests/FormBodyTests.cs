/*
 * Pins the contract of FormBody.Parse, which turns raw bytes into decoded values by name, or into
 * null when the body is malformed anywhere.
 */
using System.Text;
using GreenWave.Tracker.Http;

namespace Tracker.Tests;

public sealed class FormBodyTests
{
    /// <summary>
    /// A pair splits at its first equals sign, so k=a=b keeps a=b as the value.
    /// </summary>
    [Theory]
    [InlineData("a=1&b=two", "a", "1")]
    [InlineData("a=1&b=two", "b", "two")]
    [InlineData("name=x+y%20z", "name", "x y z")]
    [InlineData("name=", "name", "")]
    [InlineData("k=%7B%22a%22%3A1%7D", "k", "{\"a\":1}")]
    [InlineData("k=%C3%A7%c4%b1", "k", "çı")]
    [InlineData("k=a=b", "k", "a=b")]
    public void A_well_formed_form_gives_its_values(string body, string name, string value) =>
        Assert.Equal(value, FormBody.Parse(Encoding.UTF8.GetBytes(body))![name]);

    /// <summary>
    /// One bad pair voids the whole body: a=1&amp; fails although a=1 alone parses.
    /// </summary>
    [Theory]
    [InlineData("a")]
    [InlineData("a=1&")]
    [InlineData("&a=1")]
    [InlineData("=1")]
    [InlineData("a=1&a=1")]
    [InlineData("a=%")]
    [InlineData("a=%4")]
    [InlineData("a=%G1")]
    [InlineData("a=%C3")]
    [InlineData("a=%FF")]
    public void A_malformed_form_gives_nothing(string body) => Assert.Null(FormBody.Parse(Encoding.UTF8.GetBytes(body)));

    /// <summary>
    /// 0xC3 opens a two-byte character, which 0x28 cannot continue.
    /// </summary>
    [Fact]
    public void Raw_bytes_that_are_not_utf8_are_malformed() => Assert.Null(FormBody.Parse([(byte)'a', (byte)'=', 0xC3, 0x28]));
}
