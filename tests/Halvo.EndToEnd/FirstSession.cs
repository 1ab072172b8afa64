using System.Globalization;
using System.Text.Json;
using myclass;

namespace Halvo.EndToEnd;

/// <summary>The first session of the Foundation program of a catalog file, and the script lines that start it as a new guest.</summary>
static class FirstSession
{
    public sealed record Session(int Id, string Url, string Name);

    /// <summary>The first session the Foundation program lists, in the application's order.</summary>
    public static Session Of(string catalogFile) => Of(catalogFile, "en", "Foundation");

    /// <summary>The first session of a special program ("Foundation", "Sleep", "Affirmation") in a language, as the application lists it.</summary>
    public static Session Of(string catalogFile, string language, string kind)
    {
        var programs = Rows<ProgramV2>(catalogFile, "halvo_list_program").Where(p => p.language == language).ToList();
        var sessions = Rows<SessionV2>(catalogFile, "halvo_list_sessions").Where(s => s.language == language);
        CatalogAssembly.Assemble(programs, sessions);
        var first = (CatalogAssembly.OfKind(programs, kind) ?? throw new InvalidOperationException($"the catalog has no {kind} program in {language}")).sessions[0];
        return new Session(first.id, first.url, first.name);
    }

    /// <summary>A table of a catalog file, read as the application reads the back end's rows.</summary>
    static List<T> Rows<T>(string catalogFile, string table)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(catalogFile));
        return JsonHelper.getJsonArray<T>(doc.RootElement.GetProperty(table).GetRawText());
    }

    /// <summary>A new guest reaches main, opens the Foundation program and starts its first session playing.</summary>
    public static string[] GuestStartsPlaying(int sessionId) =>
    [
        "expect-scene opening",
        "call manageregister.GuestRegister",
        "expect-scene main",
        // A new guest skips the onboarding.
        "click Onboarding/SafeArea/CloseButton",
        "wait 1",
        "click Program1/Logo",
        "wait 1.5",
        $"click CanvasPreSession(Clone)/SafeArea/Scroll/Viewport/Content/SessionContainer/Session{sessionId.ToString(CultureInfo.InvariantCulture)}/Card",
        "expect-visible SessionPlayer/Player/Play",
        "click SessionPlayer/Player",
    ];
}
