using System.Text;
using Halvo.Engine.Storage;

namespace Halvo.Engine.Platform;

/// <summary>
/// The entry in the user's XDG autostart folder that starts the notifier again when the user logs in, so the
/// kept notifications still come after a log-out or a restart.
/// </summary>
public static class NotificationAutostart
{
    /// <summary>"$XDG_CONFIG_HOME/autostart", or "~/.config/autostart".</summary>
    public static string DefaultFolder()
    {
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config))
            config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(config, "autostart");
    }

    /// <summary>Writes (or replaces) the entry <paramref name="fileName"/> that runs <paramref name="command"/>.</summary>
    public static void Register(string folder, string fileName, string name, string comment, string icon, IReadOnlyList<string> command)
    {
        var text = new StringBuilder()
            .Append("[Desktop Entry]\n")
            .Append("Type=Application\n")
            .Append("Name=").Append(name).Append('\n')
            .Append("Comment=").Append(comment).Append('\n')
            .Append("Exec=").Append(ExecLine(command)).Append('\n')
            .Append("Icon=").Append(icon).Append('\n')
            .Append("Terminal=false\n")
            .Append("NoDisplay=true\n")
            .Append("X-GNOME-Autostart-enabled=true\n")
            .ToString();
        AtomicFile.WriteAllText(Path.Combine(folder, fileName), text);
    }

    public static void Unregister(string folder, string fileName) => AtomicFile.TryDelete(Path.Combine(folder, fileName));

    /// <summary>
    /// A command line in the form of a desktop entry's Exec key: every argument quoted, with '"', '`', '$' and
    /// '\' escaped inside the quotes, then backslashes doubled for the key file, and '%' doubled (no field codes).
    /// </summary>
    public static string ExecLine(IReadOnlyList<string> command)
    {
        var line = new StringBuilder();
        foreach (var argument in command)
        {
            if (argument.Any(char.IsControl))
                throw new ArgumentException("a command argument holds a control character", nameof(command));
            if (line.Length > 0)
                line.Append(' ');
            line.Append('"');
            foreach (var ch in argument)
            {
                if (ch is '"' or '`' or '$' or '\\')
                    line.Append('\\');
                line.Append(ch);
            }
            line.Append('"');
        }
        return line.ToString().Replace("\\", "\\\\", StringComparison.Ordinal).Replace("%", "%%", StringComparison.Ordinal);
    }
}
