using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Halvo.Engine.Platform;

/// <summary>The program that puts a notification on screen, found once on the search path.</summary>
sealed record DeliveryProgram(string Path, bool IsGdbus);

/// <summary>Command lines for showing a notification and for arming a user timer that shows it later.</summary>
static partial class NotificationCommands
{
    /// <summary>
    /// Below this delay a relative timer is used: a calendar time only a few seconds ahead could
    /// already be past when systemd registers it, and would then never fire. A suspend within such
    /// a short delay does not matter.
    /// </summary>
    public static readonly TimeSpan ShortDelay = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Arguments that show one notification now, with the application's name, icon and desktop entry, and print
    /// the id the desktop gave it. Every gdbus value is written with its type ("uint32 0", "@as []"), so none can
    /// be taken for an option and gdbus needs no introspection to read them. The session bus is that of whoever
    /// runs the command (the user manager, for a timer).
    /// </summary>
    public static List<string> Deliver(DeliveryProgram program, NotificationOptions options, string title, string body)
    {
        if (program.IsGdbus)
        {
            return
            [
                "call", "--session",
                "--dest", "org.freedesktop.Notifications",
                "--object-path", "/org/freedesktop/Notifications",
                "--method", "org.freedesktop.Notifications.Notify",
                GVariantString(options.AppName), "uint32 0", GVariantString(options.Icon), GVariantString(title), GVariantString(body),
                "@as []", "@a{sv} {\"desktop-entry\": <" + GVariantString(options.DesktopEntry) + ">}", "int32 -1",
            ];
        }
        // "--" keeps a title or body that starts with "-" from being read as an option.
        return ["--app-name=" + options.AppName, "--icon=" + options.Icon, "--hint=string:desktop-entry:" + options.DesktopEntry,
            "--print-id", "--", title, body];
    }

    /// <summary>
    /// Arguments for systemd-run: a transient user timer firing at <paramref name="due"/> (wall-clock,
    /// so a suspend does not push it back) that runs the delivery program with its output appended
    /// to <paramref name="outputFile"/>, where the desktop's id for the notification can be read back.
    /// </summary>
    public static List<string> ArmTimer(string unit, int id, DateTimeOffset now, DateTimeOffset due, string outputFile,
        DeliveryProgram program, IReadOnlyList<string> deliverArguments)
    {
        var arguments = new List<string>
        {
            "--user", "--quiet",
            "--unit=" + unit,
            "--description=Halvo notification " + id.ToString(CultureInfo.InvariantCulture),
        };
        var delay = due - now;
        if (delay < ShortDelay)
        {
            var seconds = Math.Max(1, (int)Math.Ceiling(delay.TotalSeconds));
            arguments.Add("--on-active=" + seconds.ToString(CultureInfo.InvariantCulture) + "s");
        }
        else
        {
            arguments.Add("--on-calendar=" + CalendarTime(due));
        }
        arguments.Add("--timer-property=AccuracySec=1s");
        // The elapsed timer unloads itself, so the same id can be armed again later.
        arguments.Add("--timer-property=RemainAfterElapse=no");
        arguments.Add("--property=CollectMode=inactive-or-failed");
        arguments.Add("--property=StandardOutput=append:" + outputFile);
        arguments.Add("--");
        arguments.Add(program.Path);
        foreach (var argument in deliverArguments)
            arguments.Add(EscapeForExec(argument));
        return arguments;
    }

    /// <summary>A calendar event for one moment, in UTC and rounded up to the whole second.</summary>
    public static string CalendarTime(DateTimeOffset due)
    {
        var utc = due.UtcDateTime;
        var whole = new DateTime(utc.Ticks - utc.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Utc);
        if (whole < utc)
            whole = whole.AddSeconds(1);
        return whole.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC";
    }

    /// <summary>
    /// The service manager expands "$NAME" in a command's arguments when it starts it; "$$" is a
    /// literal "$". Percent signs need nothing: systemd expands "%" specifiers only while reading
    /// unit files, and it stores arguments received from systemd-run literally (escaping them itself
    /// when it writes the transient unit file).
    /// </summary>
    public static string EscapeForExec(string argument) => argument.Replace("$", "$$", StringComparison.Ordinal);

    /// <summary>A text as a GVariant string literal, so gdbus takes it exactly as it is.</summary>
    public static string GVariantString(string text)
    {
        var builder = new StringBuilder(text.Length + 2);
        builder.Append('"');
        foreach (var rune in text.EnumerateRunes())
        {
            switch (rune.Value)
            {
                case '"': builder.Append("\\\""); break;
                case '\\': builder.Append("\\\\"); break;
                default:
                    if (Rune.IsControl(rune))
                        builder.Append("\\u").Append(rune.Value.ToString("x4", CultureInfo.InvariantCulture));
                    else
                        builder.Append(rune.ToString());
                    break;
            }
        }
        builder.Append('"');
        return builder.ToString();
    }

    /// <summary>The desktop's id of the last notification shown, from gdbus ("(uint32 7,)") or notify-send ("7").</summary>
    public static uint? ParseDesktopId(string output)
    {
        uint? last = null;
        foreach (Match match in DesktopIdPattern().Matches(output))
        {
            if (uint.TryParse(match.Groups["id"].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
                last = id;
        }
        return last;
    }

    [GeneratedRegex(@"^\s*(?:\(uint32 )?(?<id>\d+),?\)?\s*$", RegexOptions.Multiline)]
    private static partial Regex DesktopIdPattern();
}
