using System.Globalization;
using System.Text.Json;

namespace Halvo.EndToEnd;

/// <summary>The first session of the Foundation program of a catalog file, and the script lines that start it as a new guest.</summary>
internal static class FirstSession
{
    public sealed record Session(int Id, string Url, string Name);

    public static Session Of(string catalogFile)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(catalogFile));
        var foundation = doc.RootElement.GetProperty("halvo_list_program").EnumerateArray()
            .Single(p => p.GetProperty("language").GetString() == "en" && p.GetProperty("ordre").GetInt32() == 1 && p.GetProperty("skill").GetInt32() == 0)
            .GetProperty("id").GetInt32();
        var first = doc.RootElement.GetProperty("halvo_list_sessions").EnumerateArray()
            .Where(s => s.GetProperty("program").GetInt32() == foundation).OrderBy(s => s.GetProperty("ordre").GetInt32()).First();
        return new Session(first.GetProperty("id").GetInt32(), first.GetProperty("url").GetString()!, first.GetProperty("name").GetString()!);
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
