using System.Net;
using Halvo.Engine;
using myclass;

namespace Halvo;

/// <summary>
/// Starts the attribution service once per run and keeps the data of a link that opened the application under
/// "HalvoOpenAttribution" for the main menu. On the desktop a link arrives as a halvo:// URL on the command line
/// (the .desktop file hands links to the application that way); its query keys are the fields of <see cref="Attrib"/>.
/// </summary>
public sealed class AttributionSetup : Component
{
    public const string DevKey = "hV7qLm2XcR9sTa4NwE8bKd";
    public const string AppId = "org.halvo.desktop";
    const int MaxLinkLength = 2048;

    static AttributionSetup? _first;

    /// <summary>The link the application was opened with, delivered once the service has started.</summary>
    public static string? PendingLink { get; set; }

    /// <summary>How many times the service was initialised in this process.</summary>
    public static int Initialisations { get; private set; }

    /// <summary>Creates the surviving object unless one is alive (a later one destroys itself when it starts).</summary>
    public static void Create(Stage stage)
    {
        var node = new Node("AttributionSetup") { SurvivesSceneLoad = true };
        node.AddComponent<AttributionSetup>();
        stage.AddRoot(node);
    }

    protected override void Start()
    {
        if (_first is { Node.IsDestroyed: false } && _first != this)
        {
            Node.Destroy();
            return;
        }
        _first = this;
        Node.SurvivesSceneLoad = true;
        Initialisations++;
        Log.Info($"Attribution: service started (package {AppId})");
        onConversionDataSuccess("{\"af_status\":\"Organic\"}");
        var link = PendingLink;
        PendingLink = null;
        if (link != null) Deliver(link);
    }

    /// <summary>Hands a link to the service as if it had opened the application now.</summary>
    public static void Deliver(string link)
    {
        var attrib = ParseLink(link, out var error);
        if (attrib == null) onAppOpenAttributionFailure(error);
        else onAppOpenAttribution(JsonHelper.RecordToJson(attrib));
    }

    public static void onConversionDataSuccess(string conversionData) => Log.Info("Attribution: conversion data " + conversionData);

    public static void onConversionDataFail(string error) => Log.Info("Attribution: conversion data failed: " + error);

    public static void onAppOpenAttribution(string attributionData)
    {
        data.Prefs.SetString(PrefKeys.OpenAttribution, attributionData);
        Log.Info("Attribution: app opened from a link " + attributionData);
        LinkStored?.Invoke();
    }

    /// <summary>Raised on the main thread when a link's data was stored (a link may arrive while the application runs).</summary>
    public static event Action? LinkStored;

    public static void onAppOpenAttributionFailure(string error) => Log.Info("Attribution: the opening link was not read: " + error);

    /// <summary>
    /// Reads halvo://open?c=…&amp;af_sub1=… into an <see cref="Attrib"/>: known keys set their field, others are
    /// ignored, <c>link</c> defaults to the whole link. Null (with the reason) for anything but a halvo:// link.
    /// </summary>
    public static Attrib? ParseLink(string link, out string error)
    {
        error = "";
        if (link.Length > MaxLinkLength) { error = "the link is too long"; return null; }
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || !string.Equals(uri.Scheme, "halvo", StringComparison.OrdinalIgnoreCase))
        {
            error = "not a halvo:// link";
            return null;
        }
        var a = new Attrib { link = link };
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=');
            var key = WebUtility.UrlDecode(eq < 0 ? pair : pair[..eq]);
            var value = Clean(WebUtility.UrlDecode(eq < 0 ? "" : pair[(eq + 1)..]));
            switch (key)
            {
                case "c": a.c = value; break;
                case "link": a.link = value; break;
                case "pid": a.pid = value; break;
                case "af_channel": a.af_channel = value; break;
                case "af_ad": a.af_ad = value; break;
                case "af_adset": a.af_adset = value; break;
                case "af_sub1": a.af_sub1 = value; break;
                case "af_sub2": a.af_sub2 = value; break;
                case "af_sub3": a.af_sub3 = value; break;
                case "af_sub4": a.af_sub4 = value; break;
                case "af_sub5": a.af_sub5 = value; break;
            }
        }
        return a;
    }

    static string Clean(string s) => string.Concat(s.Where(ch => !char.IsControl(ch)));

    /// <summary>Forgets the surviving object and the counters (tests).</summary>
    public static void Reset()
    {
        LinkStored = null;
        _first = null;
        PendingLink = null;
        Initialisations = 0;
    }
}
