using Halvo.Engine.Platform;

namespace Halvo;

/// <summary>The product's web addresses (build settings) and the opening of links in the user's own programs.</summary>
public static class Links
{
    /// <summary>The product web site; the terms of use are its page "terms".</summary>
    public static string WebSite { get; set; } = "https://halvo.app/";

    /// <summary>The support site; its ticket page is "support/new_ticket/" + language + "/2/" + device line.</summary>
    public static string SupportSite { get; set; } = "https://support.halvo.app/";

    /// <summary>The support e-mail address.</summary>
    public static string SupportEmail { get; set; } = "support@halvo.app";

    /// <summary>The product's pages on the social services the settings link to.</summary>
    public static string FacebookPage { get; set; } = "https://www.facebook.com/halvoapp";
    public static string InstagramPage { get; set; } = "https://www.instagram.com/halvoapp";
    public static string TwitterPage { get; set; } = "https://twitter.com/halvoapp";

    static LinkOpener? s_opener;

    /// <summary>Opens a web page or a mailto: address; replaced in tests to record what would open.</summary>
    public static Func<string, bool> Open { get; set; } = DefaultOpen;

    static bool DefaultOpen(string url)
        => (s_opener ??= new LinkOpener(line => Engine.Log.Info(line))).Open(url, code =>
        {
            if (code != 0) TesselManager.Stage?.Post(() => ReportOpenFailed(url));
        });

    /// <summary>
    /// Raised on the main thread for a link the desktop's opener took but then could not open (no browser or mail
    /// program set up), so the screen that opened it can offer the address instead.
    /// </summary>
    public static event Action<string>? OpenFailed;

    public static void ReportOpenFailed(string url) => OpenFailed?.Invoke(url);

    /// <summary>Puts the real opener back (tests).</summary>
    public static void Reset() => Open = DefaultOpen;
}
