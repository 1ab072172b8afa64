using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Halvo.Engine;
using Halvo.Engine.Localization;
using Halvo.Engine.Storage;
using Halvo.platform;

namespace Halvo;

// The two support channels: the ticket page on the support site, and an e-mail to the support address with the
// debug log saved beside it as a file.
public static partial class special
{
    /// <summary>Name of the report file written in the data folder for the support e-mail.</summary>
    public const string SupportLogFile = "halvo-report.txt";

    /// <summary>The computer's model as the firmware names it ("ThinkPad X1 Carbon (Gen 9)"), or "Desktop".</summary>
    public static Func<string> DeviceModel { get; set; } = ReadDeviceModel;

    /// <summary>The operating system's name ("Debian GNU/Linux 13 (trixie)").</summary>
    public static Func<string> OperatingSystem { get; set; } = ReadOperatingSystem;

    /// <summary>
    /// Opens the support ticket page with the device line filled in. The flag is kept for callers that pass it;
    /// the page is the same either way.
    /// </summary>
    public static void SendEmail(bool ForceDebug)
    {
        _ = ForceDebug;
        OpenOrOfferCopy(TicketPage(), T("support/Open failed page"));
    }

    /// <summary>The ticket page's address: the support site, the language, and the cleaned, escaped device line.</summary>
    public static string TicketPage()
        => Links.SupportSite + "support/new_ticket/" + MyEscapeURL(Localizer.Instance.CurrentLanguage) + "/2/" + MyEscapeURL(CleanDeviceLine(DeviceLine()));

    /// <summary>Model, two blanks, system, " - ", the count of failed starts, " - ", the user id.</summary>
    public static string DeviceLine()
    {
        var prefs = data.Prefs;
        var errors = prefs.HasKey(PrefKeys.ErrorLoadAmount) ? prefs.GetInt(PrefKeys.ErrorLoadAmount).ToString(CultureInfo.InvariantCulture) : "0";
        return DeviceModel() + "  " + OperatingSystem() + " - " + errors + " - " + data.user.id.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Keeps letters, digits, "_", "." and blanks: the support site reads the line from its path.</summary>
    public static string CleanDeviceLine(string line)
        => string.Concat(line.Where(ch => char.IsLetterOrDigit(ch) || ch is '_' or '.' or ' '));

    /// <summary>
    /// Writes the debug log to <see cref="SupportLogFile"/> and opens a short support e-mail that names the file.
    /// A mail link carrying the whole log would be cut or refused by mail programs. Returns the file's path, or
    /// null when it could not be written (the e-mail then says nothing of a file).
    /// </summary>
    public static string? SendDebug()
    {
        var path = WriteSupportLog();
        var subject = MyEscapeURL("[HALVO]" + data.user.id.ToString(CultureInfo.InvariantCulture));
        var body = new StringBuilder()
            .Append(T("FAQ/Contact Do Not Modify"))
            .Append("\nModel: ").Append(DeviceModel()).Append(" - ").Append(OperatingSystem())
            .Append("\nTicket ID : ").Append(data.user.id.ToString(CultureInfo.InvariantCulture)).Append(" - ").Append(data.user.email ?? "")
            .Append("\n________\n");
        if (path != null) body.Append(T("support/Attach report").Replace("$", path, StringComparison.Ordinal)).Append('\n');
        var mail = "mailto:" + Links.SupportEmail + "?subject=" + subject + "&body=" + MyEscapeURL(body.ToString());
        if (path != null) OfferCopy(T("support/Report saved"), path);
        OpenOrOfferCopy(mail, T("support/Open failed mail"), Links.SupportEmail);
        return path;
    }

    /// <summary>The debug log as it goes to support: one line each, with anything that looks like a credential masked.</summary>
    public static string SupportLogText()
    {
        var token = data.SessionToken;
        var sb = new StringBuilder();
        foreach (var line in data.ListDebug)
        {
            var clean = token.Length > 0 ? line.Replace(token, "[token]", StringComparison.Ordinal) : line;
            sb.Append(Credential().Replace(clean, m => m.Groups[1].Value + "[hidden]")).Append('\n');
        }
        return sb.ToString();
    }

    static string? WriteSupportLog()
    {
        var path = Path.Combine(data.persistentDataPath, SupportLogFile);
        try
        {
            AtomicFile.WriteAllText(path, SupportLogText(), UnixFileMode.UserRead | UnixFileMode.UserWrite);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            data.AddDebug("Cannot write the support report: " + e.Message);
            return null;
        }
    }

    // "Bearer x", "token=x", "pass=x", "password: x" — a line should never hold one, and the report must not either.
    [GeneratedRegex(@"((?:bearer\s+|(?:token|pass|password)\s*[=:]\s*))\S+", RegexOptions.IgnoreCase)]
    private static partial Regex Credential();

    /// <summary>
    /// Opens an address in the user's programs; when nothing opens it, at once or a moment later, shows
    /// <paramref name="offered"/> (the address itself by default) with a button to copy it.
    /// </summary>
    public static void OpenOrOfferCopy(string url, string failedTitle, string? offered = null)
    {
        if (!_watching)
        {
            _watching = true;
            Links.OpenFailed += OnOpenFailed;
            Links.OffersCopyItself = u => u == _lastOpened.Url;
        }
        _lastOpened = (url, failedTitle, offered ?? url);
        if (!Links.Open(url)) OfferCopy(failedTitle, offered ?? url);
    }

    static bool _watching;
    static (string Url, string Title, string Offered) _lastOpened;

    static void OnOpenFailed(string url)
    {
        if (url == _lastOpened.Url) OfferCopy(_lastOpened.Title, _lastOpened.Offered);
    }

    /// <summary>A panel showing a text the user can copy (an address, a file's path).</summary>
    static void OfferCopy(string title, string text)
    {
        if (TesselManager.Stage is not { } stage)
        {
            Log.Info(title + ": " + text);
            return;
        }
        var labels = new SharePanel.Labels { Copy = T("support/Copy"), Copied = T("support/Copied"), Done = T("short/ok") };
        SharePanel.Show(stage, title, text, null, null, new DelegateClipboard(), null, labels);
    }

    static string T(string term) => Localizer.Instance.Text(term);

    static string ReadDeviceModel()
    {
        var vendor = ReadLine("/sys/class/dmi/id/sys_vendor");
        var product = ReadLine("/sys/class/dmi/id/product_name");
        var model = product.StartsWith(vendor, StringComparison.OrdinalIgnoreCase) ? product : (vendor + " " + product).Trim();
        return model.Length > 0 ? model : "Desktop";
    }

    static string ReadOperatingSystem()
    {
        foreach (var line in ReadLines("/etc/os-release"))
        {
            if (line.StartsWith("PRETTY_NAME=", StringComparison.Ordinal))
                return line["PRETTY_NAME=".Length..].Trim('"');
        }
        return "Linux";
    }

    static string ReadLine(string path) => ReadLines(path).FirstOrDefault()?.Trim() ?? "";

    static string[] ReadLines(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllLines(path) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }
}
