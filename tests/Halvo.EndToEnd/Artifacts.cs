namespace Halvo.EndToEnd;

/// <summary>Where the window tests keep their screenshots to be looked at: HALVO_ARTIFACTS, else next to the tests.</summary>
static class Artifacts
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

    /// <summary>Copies a screenshot under a name of its own; fails when the script did not take it.</summary>
    public static string Keep(string shot, string name)
    {
        Assert.True(File.Exists(shot), "no screenshot " + shot);
        var kept = Path.Combine(Dir, name + ".png");
        File.Copy(shot, kept, overwrite: true);
        return kept;
    }
}
