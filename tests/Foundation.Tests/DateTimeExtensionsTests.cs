/*
 * Checks the conversion of Unix timestamps to dates, where the integer's width selects the unit:
 * int means seconds and long means milliseconds. Values outside the usable range give a limit date
 * and do not throw.
 */
using System.Globalization;
using ZorbitUtils;

namespace Foundation.Tests;

public class DateTimeExtensionsTests
{
    /// <summary>
    /// The round-trip format shows all seven fractional digits and ends in Z only for UTC, so the
    /// comparison also covers the date's kind.
    /// </summary>
    static string Text(DateTime date) => date.ToString("o", CultureInfo.InvariantCulture);

    /// <summary>
    /// Zero and negative values give the minimum date without a UTC mark, not 1970.
    /// </summary>
    [Theory]
    [InlineData(0, "0001-01-01T00:00:00.0000000")]
    [InlineData(-1, "0001-01-01T00:00:00.0000000")]
    [InlineData(int.MinValue, "0001-01-01T00:00:00.0000000")]
    [InlineData(1, "1970-01-01T00:00:01.0000000Z")]
    [InlineData(86_400, "1970-01-02T00:00:00.0000000Z")]
    [InlineData(1_700_000_000, "2023-11-14T22:13:20.0000000Z")]
    [InlineData(int.MaxValue, "2038-01-19T03:14:07.0000000Z")]
    public void A_32_bit_timestamp_counts_seconds(int timestamp, string expected) =>
        Assert.Equal(expected, Text(timestamp.FromUnixTimestamp()));

    /// <summary>
    /// One millisecond past the last of year 9999 gives the maximum date, visible as .9999999
    /// instead of .9990000.
    /// </summary>
    [Theory]
    [InlineData(0L, "0001-01-01T00:00:00.0000000")]
    [InlineData(-86_400_000L, "0001-01-01T00:00:00.0000000")]
    [InlineData(86_400_000L, "1970-01-02T00:00:00.0000000Z")]
    [InlineData(1_700_000_000_123L, "2023-11-14T22:13:20.1230000Z")]
    [InlineData(253_402_300_799_999L, "9999-12-31T23:59:59.9990000Z")]
    [InlineData(253_402_300_800_000L, "9999-12-31T23:59:59.9999999Z")]
    [InlineData(long.MaxValue, "9999-12-31T23:59:59.9999999Z")]
    public void A_64_bit_timestamp_counts_milliseconds(long timestamp, string expected) =>
        Assert.Equal(expected, Text(timestamp.FromUnixTimestamp()));
}
