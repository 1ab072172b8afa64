using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Halvo.Engine;

namespace Halvo;

/// <summary>The name of every event the application sends, one vocabulary for all senders.</summary>
public static class AnalyticsEvents
{
    public const string RegisterScreen = "Halvo_Register_screen";
    public const string RegisterScreenOk = "Halvo_Register_screen_OK";
    public const string CompleteRegistration = "af_complete_registration";
    public const string RegistrationMethod = "af_registration_method";
    public const string OnboardingResult = "OnboardingResult";
    public const string AllowNotificationIsFailed = "AllowNotificationIsFailed";
    public const string HowDoYouFeel = "HowDoYouFeel";
    public const string WhatsNewEvent = "WhatsNewEvent";
    public const string LevelUpClickShare = "Halvo_lvl_up_click_share";
    public const string LoadingTimeOut = "LoadingTimeOut";
}

/// <summary>
/// The usage-analytics and attribution services on the desktop: every event is posted to the back end's event
/// endpoint with its service (fire and forget: nothing waits for or reads the answer) and appended to the local
/// log "events.log" in the data folder, one JSON object a line. Every sender goes through here.
/// </summary>
public static class Analytics
{
    public const string LogFileName = "events.log";

    /// <summary>The two services an event is meant for, as the back end and the local log name them.</summary>
    public const string Usage = "usage", Attribution = "attribution";
    static readonly object LogLock = new();

    /// <summary>A usage event with no parameters.</summary>
    public static void CustomEvent(string name) => Send(Usage, name, new JsonObject());

    /// <summary>A usage event with named parameters (text, integer or boolean values).</summary>
    public static void CustomEvent(string name, IReadOnlyDictionary<string, object> parameters)
    {
        var obj = new JsonObject();
        foreach (var (key, value) in parameters)
        {
            obj[key] = value switch
            {
                bool b => JsonValue.Create(b),
                int i => JsonValue.Create(i),
                long l => JsonValue.Create(l),
                string s => JsonValue.Create(s),
                null => JsonValue.Create(""),
                _ => JsonValue.Create(Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""),
            };
        }
        Send(Usage, name, obj);
    }

    /// <summary>An attribution ("rich") event with text parameters.</summary>
    public static void TrackRichEvent(string name, IReadOnlyDictionary<string, string> parameters)
    {
        var obj = new JsonObject();
        foreach (var (key, value) in parameters) obj[key] = value ?? "";
        Send(Attribution, name, obj);
    }

    /// <summary>The local log's path.</summary>
    public static string LogPath => data.persistentDataPath + "/" + LogFileName;

    static void Send(string service, string name, JsonObject parameters)
    {
        var text = parameters.ToJsonString();
        AppendLocal(service, name, parameters);
        if (data.ServerBase == null) return;
        data.Post(Endpoints.Event, [new("name", name), new("params", text), new("service", service)]);
    }

    static void AppendLocal(string service, string name, JsonObject parameters)
    {
        var line = new JsonObject
        {
            ["time"] = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture),
            ["service"] = service,
            ["name"] = name,
            ["params"] = parameters.DeepClone(),
        }.ToJsonString();
        try
        {
            lock (LogLock) File.AppendAllText(LogPath, line + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DirectoryNotFoundException)
        {
            Log.Warn("events: cannot append to " + LogPath + ": " + e.Message);
        }
    }

    /// <summary>The events of the local log, oldest first (name, service and parameters); unreadable lines are skipped.</summary>
    public static List<(string Service, string Name, JsonObject Params)> ReadLog(string? path = null)
    {
        var list = new List<(string, string, JsonObject)>();
        path ??= LogPath;
        if (!File.Exists(path)) return list;
        foreach (var line in File.ReadAllLines(path))
        {
            try
            {
                if (JsonNode.Parse(line) is JsonObject o && o["params"] is JsonObject p)
                    list.Add(((string?)o["service"] ?? "", (string?)o["name"] ?? "", p));
            }
            catch (JsonException)
            {
            }
        }
        return list;
    }
}
