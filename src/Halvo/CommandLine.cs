namespace Halvo;

/// <summary>
/// The command line's own answers (help, a refused argument, why the program ends, what an export wrote): the
/// program's output to whoever ran it, not log lines, so they keep their plain form.
/// </summary>
public static class CommandLine
{
    /// <summary>Standard output.</summary>
    public static void Say(string text) => Console.Out.WriteLine(text);

    /// <summary>Standard error.</summary>
    public static void Refuse(string text) => Console.Error.WriteLine(text);
}
