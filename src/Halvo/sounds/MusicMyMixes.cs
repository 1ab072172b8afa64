using System.Collections;
using Halvo.Engine;
using myclass;

namespace Halvo.sounds;

/// <summary>The saved mixes as they were when the list opened: a tap on a row starts that mix, its × removes it.</summary>
public sealed partial class MusicMyMixes : Component
{
    public Node? parent, child;
    Node? _empty;

    /// <summary>Opens the list over <paramref name="over"/>.</summary>
    public static MusicMyMixes? Open(Node over)
    {
        if (MusicManager.instance?.ListTemplate is not { } template)
        {
            return null;
        }
        var screen = template.Clone(over, keepName: true);
        screen.SetActive(true);
        return screen.Require<MusicMyMixes>();
    }

    protected override void Awake()
    {
        parent = Node.Find("Safe/ScrollMix/Viewport/Content");
        child = parent?.Find("Entry");
        child?.SetActive(false);
        _empty = Node.Find("Safe/Empty");
        Node.Find("Safe/Header/CloseButton")?.GetComponent<Button>()?.OnClick.AddListener(Back);
    }

    protected override void Start()
    {
        foreach (var mix in MusicManager.Mixes.ToList())
        {
            StartRoutine(ShowMix(mix));
        }
        ShowEmpty();
    }

    /// <summary>Builds the mix's row at once, then waits a frame.</summary>
    public IEnumerator ShowMix(MusicMix m)
    {
        if (parent is null || child is null)
        {
            yield break;
        }
        var row = child.Clone(parent);
        // Rows are named by place, "Mix0" first, so a script can tap one.
        row.Name = "Mix" + MusicManager.Mixes.ToList().IndexOf(m).ToString(System.Globalization.CultureInfo.InvariantCulture);
        row.SetActive(true);
        row.Scale = System.Numerics.Vector2.One;
        row.Get("RemoveButton").Require<Button>().OnClick.AddListener(() => RemoveMix(m, row));
        row.Require<Button>().OnClick.AddListener(() => SelectMix(m, row));
        row.Get("Highlight").SetActive(ReferenceEquals(m, MusicManager.CurrentMix));
        var list = row.Get("List");
        var icon = list.Get("Mask");
        icon.SetActive(false);
        var shown = 0;
        foreach (var entry in m.list)
        {
            if (!MusicManager.Musics.TryGetValue(entry.id, out var sound))
            {
                continue;
            }
            var copy = icon.Clone(list);
            copy.Name = sound.id;
            copy.SetActive(true);
            var logo = copy.Get("Logo").Require<Image>();
            logo.Sprite = MusicManager.BuiltInIcon(sound);
            MusicManager.LoadMusicImage(sound, logo);
            shown++;
        }
        row.Get("EmptyMix").SetActive(shown == 0);
        yield return null;
    }

    /// <summary>Starts the mix; only its row stays outlined.</summary>
    public void SelectMix(MusicMix m, Node rect)
    {
        foreach (var row in parent?.Children.Where(c => c.ActiveSelf) ?? [])
        {
            row.Find("Highlight")?.SetActive(false);
        }
        rect.Get("Highlight").SetActive(true);
        MusicManager.StartMix(m);
    }

    /// <summary>Removes the mix from the saved ones and its row; nothing is asked.</summary>
    public void RemoveMix(MusicMix m, Node rect)
    {
        MusicManager.RemoveMix(m);
        rect.Destroy();
        ShowEmpty();
    }

    public void Back() => Node.Destroy();

    void ShowEmpty() => _empty?.SetActive(MusicManager.Mixes.Count == 0 && (parent is null || !parent.Children.Any(c => c.ActiveSelf)));
}
