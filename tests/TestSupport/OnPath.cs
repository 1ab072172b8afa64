namespace Halvo.TestSupport;

/// <summary>Where a program the tests run is installed.</summary>
public static class OnPath
{
    /// <summary>The full path of <paramref name="program"/> on PATH or in the system folders (nginx sits in /usr/sbin), or null.</summary>
    public static string? Find(string program, Func<string, string?>? env = null) =>
        ((env ?? Environment.GetEnvironmentVariable)("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries).Append("/usr/sbin").Append("/usr/bin")
            .Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists);
}
