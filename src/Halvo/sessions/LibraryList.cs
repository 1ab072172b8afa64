using System.Collections;
using Halvo.Engine;
using Halvo.menu;
using myclass;

namespace Halvo.sessions;

/// <summary>
/// A list of programs built each time the view is shown and cleared each time it is hidden (the favourites, the
/// downloaded programs): a row per program with its icon, name and count, opening the program screen limited to
/// what the list is about. The empty message shows when no row does.
/// </summary>
public abstract partial class LibraryList : Component
{
    /// <summary>The list ("Viewport/Content"), its hidden row template ("Session") and the empty message.</summary>
    public Node? parent, rectSession, Empty;

    protected override void Awake()
    {
        parent = Node.Find("Viewport/Content");
        rectSession = parent?.Find("Session");
        Empty = Node.Find("Empty");
        rectSession?.SetActive(false);
        Empty?.SetActive(false);
    }

    protected override void OnLiveChanged(bool live)
    {
        if (live)
        {
            StartRoutine(LoadSession());
        }
        else
        {
            Clear();
        }
    }

    /// <summary>The routine that builds the list from the store and the files as they are now.</summary>
    public IEnumerator LoadSession()
    {
        Clear();
        Fill();
        ShowHideEmpty();
        yield break;
    }

    /// <summary>Adds the rows (<see cref="AddRow"/>), in catalog order.</summary>
    protected abstract void Fill();

    /// <summary>What a tap on a row opens.</summary>
    public abstract void GoProg(ProgramV2 prog, Node? t);

    /// <summary>The rows now listed (the hidden template aside).</summary>
    public IEnumerable<Node> Rows => parent?.Children.Where(c => c != rectSession && !c.IsDestroyed && c.ActiveSelf) ?? [];

    /// <summary>A visible row for <paramref name="prog"/> showing <paramref name="count"/>; its "CLickableZone" opens the program.</summary>
    protected Node AddRow(ProgramV2 prog, string count)
    {
        var row = rectSession!.Clone(parent);
        row.Name = "Program" + prog.id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        row.Scale = System.Numerics.Vector2.One;
        row.SetActive(true);
        row.Get("Title").Require<Text>().Value = prog.name;
        row.Get("SessionName").Require<Text>().Value = count;
        var logo = row.Get("Logo");
        StartRoutine(MenuServices.LoadImage(prog.image, logo.Get("Icon").Require<Image>()));
        row.Get("CLickableZone").Require<Button>().OnClick.AddListener(() => GoProg(prog, logo));
        return row;
    }

    public void ShowHideEmpty() => Empty?.SetActive(!Rows.Any());

    void Clear()
    {
        foreach (var row in Rows.ToList()) row.Destroy();
    }
}
