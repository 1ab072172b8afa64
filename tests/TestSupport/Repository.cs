namespace Halvo.TestSupport;

/// <summary>The repository the tests were built in: the folder of Halvo.sln above the running program.</summary>
public static class Repository
{
    public static string Root
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Halvo.sln"))) return d.FullName;
            throw new InvalidOperationException("the repository was not found above " + AppContext.BaseDirectory);
        }
    }
}
