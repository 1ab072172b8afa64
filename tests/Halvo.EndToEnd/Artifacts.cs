namespace Halvo.EndToEnd;

/// <summary>Where the window tests keep their screenshots to be looked at: HALVO_ARTIFACTS, else next to the tests.</summary>
internal static class Artifacts
{
    public static string Dir
    {
        get
        {
            var dir = Environment.GetEnvironmentVariable("HALVO_ARTIFACTS") is { Length: > 0 } d ? d : Path.Combine(AppContext.BaseDirectory, "artifacts");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }
}
