using myclass;

namespace Halvo;

/// <summary>
/// How the catalog's rows become the programs the screens list: each program holds its sessions in ascending id
/// order, the sleep stories in their rotation order. The load sequence, the preview and the tests share it.
/// </summary>
public static class CatalogAssembly
{
    /// <summary>
    /// Puts every session into the program <paramref name="programOf"/> gives for it, in ascending id order, then
    /// orders <paramref name="sleep"/>'s by rotation order. Returns the sessions in id order; a session of an unknown
    /// program stays in none.
    /// </summary>
    public static List<SessionV2> Assemble(IEnumerable<SessionV2> sessions, Func<int, ProgramV2?> programOf, ProgramV2? sleep)
    {
        var sorted = sessions.OrderBy(s => s.id).ToList();
        foreach (var s in sorted) programOf(s.program)?.sessions.Add(s);
        if (sleep != null) sleep.sessions = sleep.sessions.OrderBy(s => s.ordre).ToList();
        return sorted;
    }

    /// <summary>The same on a catalog of its own (no built-in programs): each program's list is made anew.</summary>
    public static List<SessionV2> Assemble(IReadOnlyList<ProgramV2> programs, IEnumerable<SessionV2> sessions)
    {
        foreach (var p in programs) p.sessions = [];
        return Assemble(sessions, id => programs.FirstOrDefault(p => p.id == id), OfKind(programs, "Sleep"));
    }

    /// <summary>
    /// The catalog's special program of a kind: "Foundation", "SOS", "Affirmation"; "Sleep" and any other text give
    /// the sleep program. Null when the catalog has none.
    /// </summary>
    public static ProgramV2? OfKind(IEnumerable<ProgramV2> programs, string kind)
    {
        var ordre = kind switch
        {
            "Foundation" => 1,
            "SOS" => -2,
            "Affirmation" => -1,
            _ => 0,
        };
        return programs.FirstOrDefault(p => p.ordre == ordre && p.skill == 0);
    }
}
