/*
 * Checks the desktop entry in the repository's tools folder, first by parsing its keys and then by
 * running the desktop validator on the same file.
 */
using System.Diagnostics;
using Halvo.TestSupport;

namespace Halvo.Engine.Tests.Platform;

public sealed class DesktopEntryTest
{
    static string EntryPath() => Path.Combine(Repository.Root, "tools", "halvo.desktop");

    static Dictionary<string, string> ReadEntry()
    {
        var keys = new Dictionary<string, string>();
        string? group = null;
        foreach (var line in File.ReadAllLines(EntryPath()))
        {
            // Splits at the first equals sign, so "Exec=a --b=c" gives the key Exec and the value
            // "a --b=c". Lines without one are skipped, and a repeated key keeps its last value.
            if (line.StartsWith('[')) group = line;
            else if (group == "[Desktop Entry]" && line.Split('=', 2) is [var key, var value]) keys[key] = value;
        }
        return keys;
    }

    [Fact]
    public void The_entry_registers_halvo_links_and_passes_the_link_as_the_argument()
    {
        var entry = ReadEntry();

        Assert.Equal("Application", entry["Type"]);
        Assert.Contains("x-scheme-handler/halvo", entry["MimeType"].Split(';'));
        // %u hands the clicked halvo:// link to the application as one plain argument.
        Assert.Equal("%u", entry["Exec"].Split(' ')[^1]);
    }

    [NeedsFact("desktop-file-validate")]
    public void The_entry_passes_the_desktop_validator()
    {
        // Outside CI a missing program skips the test; under CI it runs, and this error names the
        // package to install.
        var validator = OnPath.Find("desktop-file-validate") ?? throw new InvalidOperationException("desktop-file-validate is missing: apt-get install desktop-file-utils");
        using var process = Process.Start(new ProcessStartInfo(validator, [EntryPath()]) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        var output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();

        // A warning fails the test even with exit code 0, and the output becomes the failure
        // message.
        Assert.True(process.ExitCode == 0 && output.Length == 0, output);
    }
}
