/*
 * Pins down the text conversions of NotificationCommands with tables of input and expected result:
 * a due time, a delivery program's output and a command argument.
 */
using Halvo.Engine.Platform;

namespace Halvo.Engine.Tests.Platform;

public sealed class NotificationCommandsTest
{
    /// <summary>
    /// Fractions round up to the next whole second, so a timer never fires early: half a second
    /// before midnight on New Year's Eve carries into the next year.
    /// </summary>
    [Theory]
    [InlineData("2026-12-24T08:00:00.0000000Z", "2026-12-24 08:00:00 UTC")]
    [InlineData("2026-12-24T08:00:00.0000001Z", "2026-12-24 08:00:01 UTC")]
    [InlineData("2026-12-31T23:59:59.5000000Z", "2027-01-01 00:00:00 UTC")]
    [InlineData("2026-12-24T09:30:00.0000000+01:00", "2026-12-24 08:30:00 UTC")]
    public void The_calendar_moment_is_in_utc_and_never_before_the_due_time(string due, string expected)
    {
        Assert.Equal(expected, NotificationCommands.CalendarTime(DateTimeOffset.Parse(due, System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// The last id wins, and the 32 in "uint32" is not taken for one. The largest uint is accepted;
    /// one more gives null.
    /// </summary>
    [Theory]
    [InlineData("(uint32 7,)\n", 7u)]
    [InlineData("12\n", 12u)]
    [InlineData("(uint32 3,)\n(uint32 4294967295,)\n", 4294967295u)]
    [InlineData("", null)]
    [InlineData("Error: GDBus.Error:org.freedesktop.DBus.Error.ServiceUnknown\n", null)]
    [InlineData("4294967296\n", null)]
    public void The_desktop_id_is_read_from_what_the_delivery_printed(string output, uint? expected)
    {
        Assert.Equal(expected, NotificationCommands.ParseDesktopId(output));
    }

    /// <summary>
    /// Each dollar sign is doubled on its own, so two become four.
    /// </summary>
    [Theory]
    [InlineData("$HOME", "$$HOME")]
    [InlineData("${HOME}", "$${HOME}")]
    [InlineData("$$", "$$$$")]
    [InlineData("100% %n %%", "100% %n %%")]
    public void Only_dollar_signs_are_doubled_for_the_service_manager(string argument, string expected)
    {
        Assert.Equal(expected, NotificationCommands.EscapeForExec(argument));
    }
}
