using Halvo.Engine.Platform;
using Halvo.platform;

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

    static readonly string[] Schemes = ["http", "https", "mailto"];

    /// <summary>The desktop's opener (xdg-open); tests give one with no programs.</summary>
    public static LinkOpener Opener { get; set; } = new(line => Engine.Log.Info(line));

    /// <summary>Opens a web page or a mailto: address; replaced in tests to record what would open.</summary>
    public static Func<string, bool> Open { get; set; } = DefaultOpen;

    /// <summary>
    /// Opens the link, or, when no browser or mail program takes it (at once or a moment later), shows the address
    /// so the user can copy it (a link refused as unsafe is only logged).
    /// </summary>
    static bool DefaultOpen(string url)
    {
        if (Opener.Open(url, code => { if (code != 0) TesselManager.Stage?.Post(() => ReportOpenFailed(url)); })) return true;
        if (WebLink.Check(url, Schemes, out _) != null && !OffersCopyItself(url)) SayAddress(url);
        return false;
    }

    /// <summary>
    /// Raised on the main thread for a link the desktop's opener took but then could not open (no browser or mail
    /// program set up), so the screen that opened it can offer the address instead.
    /// </summary>
    public static event Action<string>? OpenFailed;

    /// <summary>Whether the screen that opens a link offers its address itself when it cannot be opened.</summary>
    public static Func<string, bool> OffersCopyItself { get; set; } = _ => false;

    public static void ReportOpenFailed(string url)
    {
        OpenFailed?.Invoke(url);
        if (!OffersCopyItself(url)) SayAddress(url);
    }

    static void SayAddress(string url)
    {
        if (url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase))
        {
            var address = Uri.UnescapeDataString(url["mailto:".Length..].Split('?')[0]);
            TesselManager.ShowAddress(Localize.T("link/No mail"), address);
        }
        else
        {
            TesselManager.ShowAddress(Localize.T("link/No browser"), url);
        }
    }

    /// <summary>Puts the real opener back (tests).</summary>
    public static void Reset()
    {
        Open = DefaultOpen;
        Opener = new LinkOpener(line => Engine.Log.Info(line));
    }
}
