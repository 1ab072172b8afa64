using Halvo.Engine;
using Halvo.menu;
using myclass;

namespace Halvo.sessions;

/// <summary>
/// The favourites: the catalog programs that hold sessions marked with the heart, with how many; a row opens the
/// program screen listing only those sessions.
/// </summary>
public sealed class FavoriteManager : LibraryList
{
    public const string PanelName = "FavoritesPanel";

    /// <summary>The favourites panel under <paramref name="parent"/> (a sub-tab of the meditation tab).</summary>
    public static Node Build(Node parent)
    {
        var panel = BuildPanel(parent, PanelName, "favorites/Empty", stored: false);
        panel.AddComponent<FavoriteManager>();
        return panel;
    }

    protected override void Fill()
    {
        foreach (var prog in data.program)
        {
            var count = prog.sessions.Count(s => s.bFavorite);
            if (count > 0) ShowProgram(prog, count);
        }
    }

    public void ShowProgram(ProgramV2 prog, int iTot) => AddRow(prog, MenuText.SessionCount(iTot));

    public override void GoProg(ProgramV2 prog, Node? t) => menumanager.Find(Stage)?.OpenProgFavoriteOnly(prog, t);
}
