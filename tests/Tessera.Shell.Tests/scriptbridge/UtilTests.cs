/*
 * Pins Util.MillisecondsSinceEpoch at a whole day, on both sides of the epoch at sub-millisecond
 * distance, and at DateTime.MinValue; the row 9,999 ticks before 1970 expects 0, where flooring
 * would give -1.
 */
namespace Tessera.Shell.Tests.scriptbridge;

public sealed class UtilTests
{
    public static TheoryData<DateTime, long> Times => new()
    {
        { new DateTime(1970, 1, 2, 0, 0, 0, DateTimeKind.Utc), 86_400_000 },
        { new DateTime(1970, 1, 1, 0, 0, 0, 1, DateTimeKind.Utc).AddTicks(9_999), 1 }, // truncated toward zero
        { new DateTime(1969, 12, 31, 23, 59, 59, 999, DateTimeKind.Utc).AddTicks(1), 0 },
        { DateTime.MinValue, -62_135_596_800_000 },
    };

    [Theory]
    [MemberData(nameof(Times))]
    public void GetTime_counts_milliseconds_from_1970(DateTime utc, long expected) =>
        Assert.Equal(expected, Util.MillisecondsSinceEpoch(utc));
}
