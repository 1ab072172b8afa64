using System.Globalization;
using Halvo.Engine;
using Halvo.menu;
using myclass;

namespace Halvo.sounds;

/// <summary>
/// The mix editor: the sounds selected when it opened, each with a live volume slider (the sound's name sits on the
/// side of the handle that has room) and a remove button; it saves the selection as a mix and opens the saved mixes.
/// </summary>
public sealed partial class MusicCurrentMix : Component
{
    public Node? parent, child;
    public Text? tmpListMixSaved;
    Node? _empty;

    /// <summary>Opens the editor over <paramref name="over"/>.</summary>
    public static MusicCurrentMix? Open(Node over)
    {
        if (MusicManager.instance?.EditorTemplate is not { } template)
        {
            return null;
        }
        var screen = template.Clone(over, keepName: true);
        screen.SetActive(true);
        return screen.Require<MusicCurrentMix>();
    }

    protected override void Awake()
    {
        parent = Node.Find("Safe/ScrollMix/Viewport/Content");
        child = parent?.Find("Entry");
        child?.SetActive(false);
        _empty = Node.Find("Safe/Empty");
        tmpListMixSaved = Node.Find("Safe/ListBottom/MixListButton/Circle/Text")?.GetComponent<Text>();
        Node.Find("Safe/Header/CloseButton")?.GetComponent<Button>()?.OnClick.AddListener(Back);
        Node.Find("Safe/ListBottom/SaveMixButton")?.GetComponent<Button>()?.OnClick.AddListener(SaveMix);
        Node.Find("Safe/ListBottom/MixListButton")?.GetComponent<Button>()?.OnClick.AddListener(ShowMixList);
        ShowSavedCount();
    }

    protected override void Start()
    {
        foreach (var m in MusicManager.Musics.Values.Where(m => m.active))
        {
            ShowMusic(m);
        }
        ShowEmpty();
    }

    public void ShowMusic(Music music)
    {
        if (parent is null || child is null)
        {
            return;
        }
        var row = child.Clone(parent);
        row.Name = music.id;
        row.SetActive(true);
        row.Scale = System.Numerics.Vector2.One;
        var slider = row.Get("Slider").Require<Slider>();
        slider.SetValueWithoutNotify(music.volume);
        var handle = slider.Handle!;
        handle.Get("LeftText").Require<Text>().Value = music.name;
        handle.Get("RightText").Require<Text>().Value = music.name;
        var logo = handle.Get("Mask/Logo").Require<Image>();
        logo.Sprite = MusicManager.BuiltInIcon(music);
        MusicManager.LoadMusicImage(music, logo);
        slider.OnValueChanged.AddListener(_ => SliderChange(music, row));
        SliderChange(music, row);
        row.Get("RemoveButton").Require<Button>().OnClick.AddListener(() => RemoveActivity(music, row));
    }

    /// <summary>The volume follows the slider at once; the name moves to the side of the handle with room.</summary>
    public void SliderChange(Music music, Node rect)
    {
        var slider = rect.Get("Slider").Require<Slider>();
        var value = slider.Value;
        music.volume = value;
        slider.Handle!.Get("LeftText").SetActive(value >= 0.5f);
        slider.Handle!.Get("RightText").SetActive(value < 0.5f);
        MusicManager.ChangeVolumePlayer(music, value);
    }

    public void RemoveActivity(Music music, Node rect)
    {
        music.active = false;
        MusicManager.RemoveMusicPlayer(music);
        MusicManager.RefreshList();
        MusicManager.CurrentMix = null;
        rect.Destroy();
        ShowEmpty();
    }

    /// <summary>Saves under the name of the mix the selection came from, or under a new name.</summary>
    public void SaveMix()
    {
        if (MusicManager.instance is not { } mixer)
        {
            return;
        }
        MusicManager.SaveCurrentMix(MusicManager.CurrentMix?.name ?? mixer.NewMixName());
        special.ShowMessage(MenuText.T("Sounds/Mix saved"));
        ShowSavedCount();
    }

    public void ShowMixList()
    {
        MusicManager.GoFavorite();
        Back();
    }

    public void Back() => Node.Destroy();

    void ShowSavedCount()
    {
        if (tmpListMixSaved is not null)
        {
            tmpListMixSaved.Value = MusicManager.Mixes.Count.ToString(CultureInfo.InvariantCulture);
        }
    }

    void ShowEmpty() => _empty?.SetActive(parent is null || !parent.Children.Any(c => c.ActiveSelf && !c.IsDestroyed));
}
