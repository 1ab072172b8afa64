/*
 * Checks what GatewaySettings.Load makes of command-line arguments and of a settings file in the
 * folder it is given. The test class gets a fresh ScratchFolder per test, because xunit builds a
 * new instance for each case and disposes it afterwards. A test that needs a file writes it with
 * File before calling Load; wrong input must end in a FormatException.
 */
using Halvo.TestSupport;

namespace Halvo.Tests.core;

public sealed class SettingsTest : IDisposable
{
    readonly ScratchFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// This method hides the System.IO.File type inside the class, hence the full name in the call.
    /// </summary>
    void File(string json) => System.IO.File.WriteAllText(_dir.File(GatewaySettings.FileName), json);

    [Fact]
    public void Nothing_given_means_the_embedded_back_end()
    {
        var s = GatewaySettings.Load([], _dir.Path);
        Assert.Null(s.Server);
        Assert.Null(s.Cdn);
    }

    [Theory]
    [InlineData("--server https://api.example.org", "https://api.example.org/", "https://api.example.org/cdn/")]
    [InlineData("--server=http://127.0.0.1:5000/base --cdn https://cdn.example.org/x", "http://127.0.0.1:5000/base/", "https://cdn.example.org/x/")]
    public void Command_line_urls(string line, string server, string cdn)
    {
        // The "--server=..." form stays one argument after the split, so both spellings are
        // covered. Without --cdn the CDN address is the server's plus "cdn/".
        var s = GatewaySettings.Load(line.Split(' '), _dir.Path);
        Assert.Equal((server, cdn), (s.Server!.AbsoluteUri, s.Cdn!.AbsoluteUri));
    }

    [Fact]
    public void The_settings_file_is_read_and_the_command_line_wins()
    {
        File("{\"server\": \"https://file.example.org/\", \"cdn\": \"https://cdn.file.example.org/\"}");
        var fromFile = GatewaySettings.Load([], _dir.Path);
        Assert.Equal("https://file.example.org/", fromFile.Server!.AbsoluteUri);
        Assert.Equal("https://cdn.file.example.org/", fromFile.Cdn!.AbsoluteUri);

        // Each value is overridden alone: the CDN stays the file's and is not derived anew from
        // the server argument.
        var overridden = GatewaySettings.Load(["--server", "https://arg.example.org"], _dir.Path);
        Assert.Equal("https://arg.example.org/", overridden.Server!.AbsoluteUri);
        Assert.Equal("https://cdn.file.example.org/", overridden.Cdn!.AbsoluteUri);
    }

    [Theory]
    [InlineData("{\"server\": ", "does not parse")]
    [InlineData("[1]", "JSON object")]
    [InlineData("{\"server\": 5}", "must be a text")]
    [InlineData("{\"server\": \"ftp://x\"}", "not an http")]
    public void A_bad_settings_file_is_a_clear_error_naming_it(string json, string message)
    {
        File(json);
        var e = Assert.Throws<FormatException>(() => GatewaySettings.Load([], _dir.Path));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--server")]
    [InlineData("--server --cdn")]
    [InlineData("--server not-a-url")]
    [InlineData("--cdn file:///etc")]
    public void A_bad_flag_is_a_clear_error(string line)
        => Assert.Throws<FormatException>(() => GatewaySettings.Load(line.Split(' '), _dir.Path));
}
