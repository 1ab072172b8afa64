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
    /// Opens the link, or, when no browser or mail program takes it, shows the address so the user can copy it
    /// (a link refused as unsafe is only logged).
    /// </summary>
    static bool DefaultOpen(string url)
    {
        void Say() => TesselManager.Stage?.Post(() => SayAddress(url));
        if (Opener.Open(url, Say)) return true;
        if (WebLink.Check(url, Schemes, out _) != null) SayAddress(url);
        return false;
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
