using System.Collections;
using System.Globalization;
using Halvo.Engine;
using Halvo.Engine.Localization;
using Halvo.menu;
using myclass;

namespace Halvo.sounds;

/// <summary>
/// The ambient-sound mixer of the Sounds tab, one for the whole run (it survives scene changes): the sound catalog
/// from the term table in category tabs, up to five sounds playing at once each at its own volume, play/pause of all,
/// the saved mixes and the sleep timer. The main menu shows it when the Sounds tab opens and hides it on any other
/// tab, which stops the sounds but keeps the selection. Minimising the window changes nothing: the sounds go on.
/// Its screen is made anew each time the tab opens, in the main menu's tab area; its state lives here.
/// </summary>
public sealed partial class MusicManager : Component, IMixerPanel
{
    public const int MaxActive = 5;
    public const string PlayerPrefix = "Player";

    public static MusicManager? instance { get; private set; }

    readonly Dictionary<string, Music> _musics = [];
    List<MusicMix> _mixes = [];
    MusicMix? _currentMix;

    public int currentCategory = -10;
    public bool bPlay = true;

    /// <summary>The hidden templates: the screen, the editor, the saved-mix list, the black layer.</summary>
    public Node? CanvasTemplate, EditorTemplate, ListTemplate, BlackTemplate;

    /// <summary>The screen while the tab is open (null while hidden), and its parts.</summary>
    Node? _canvas;
    Node? _parentTab, _childTab, _parentSound, _childSound, _bottomList;
    Text? _txtSoundNumber, _txtMinutes;
    Image? _imgPlayPause;
    Text? _txtPlayPause;

    // A load in flight per sound; a newer load, a removal or hiding the tab makes an older one's clip unwanted.
    readonly Dictionary<string, int> _loads = [];
    readonly List<IEnumerator> _iconQueue = [];
    readonly Dictionary<Node, int> _tabs = [];
    bool _loaded;

    public static IReadOnlyDictionary<string, Music> Musics => instance?._musics ?? new Dictionary<string, Music>();
    public static IReadOnlyList<MusicMix> Mixes => instance?._mixes ?? [];

    public static MusicMix? CurrentMix
    {
        get => instance?._currentMix;
        set
        {
            if (instance is not null)
            {
                instance._currentMix = value;
            }
        }
    }

    /// <summary>True while the Sounds tab shows the mixer.</summary>
    public bool IsShown => _canvas is { IsDestroyed: false };

    /// <summary>True while at least one sound plays (not paused, not stopped by the timer).</summary>
    public bool IsPlaying => bPlay && Players().Any();

    /// <summary>Raised whenever sounds start, pause, resume or stop (media keys and the desktop's panel follow it).</summary>
    public event Action? PlaybackChanged;

    /// <summary>The mixer of this stage, made once: a root that survives scene loads. Registers as the menu's mixer.</summary>
    public static MusicManager Ensure(Stage stage)
    {
        if (instance is { Node: { IsDestroyed: false } node } existing && node.Stage == stage)
        {
            return existing;
        }
        var root = Build();
        root.SurvivesSceneLoad = true;
        stage.AddRoot(root);
        return root.Require<MusicManager>();
    }

    protected override void Awake()
    {
        instance = this;
        PlaybackChanged += TellDesktop;
        // A mixer installed by someone else (a test's recorder) stays; an earlier run's mixer is replaced.
        if (MenuServices.Mixer is null or MusicManager)
        {
            MenuServices.Mixer = this;
        }
    }

    protected override void Start() => EnsureLoaded();

    // The tab can open on the first frame of the scene, before this controller's own start.
    void EnsureLoaded()
    {
        if (_loaded)
        {
            return;
        }
        _loaded = true;
        Stage.BackgroundChanged += OnBackground;
        // The file first, so the one-time import adds to the mixes it holds instead of replacing them.
        LoadMixes();
        BackupPreviousMixes();
        LoadMusicList();
    }

    protected override void OnDestroy()
    {
        if (Node.Stage is { } stage)
        {
            stage.BackgroundChanged -= OnBackground;
        }
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
        if (ReferenceEquals(MenuServices.Mixer, this))
        {
            MenuServices.Mixer = null;
        }
    }

    // ---- catalog ----

    /// <summary>The sounds of the term table: "Sounds/" + i + "/id" and its siblings for i = 0 to 99, in that order.</summary>
    public void LoadMusicList()
    {
        _musics.Clear();
        var terms = Localizer.Instance;
        for (var i = 0; i < 100; i++)
        {
            var key = "Sounds/" + i.ToString(CultureInfo.InvariantCulture) + "/";
            // Most indexes have no sound: only those in the table are read, so nothing is reported missing.
            var id = terms.HasTerm(key + "id") ? terms.Text(key + "id") : "";
            if (id.Length == 0)
            {
                continue;
            }
            int.TryParse(terms.Text(key + "category"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var category);
            _musics[id] = new Music { id = id, name = terms.Text(key + "name"), audio = terms.Text(key + "audio"), category = category, active = false, volume = 0.5f };
        }
    }

    IEnumerable<Music> Active() => _musics.Values.Where(m => m.active);

    // ---- showing and hiding ----

    void IMixerPanel.ShowMusic() => _ShowMusic();

    void IMixerPanel.HideMusic() => _HideMusic();

    public static void ShowMusic() => instance?._ShowMusic();

    public static void HideMusic() => instance?._HideMusic();

    /// <summary>Opens the screen in the main menu's tab area and starts every selected sound again.</summary>
    public void _ShowMusic()
    {
        EnsureLoaded();
        if (!IsShown)
        {
            LoadScreen();
        }
        ClickCategory(currentCategory >= -3 ? currentCategory : -1);
        bPlay = true;
        foreach (var m in Active())
        {
            InstantMusicPlayer(m);
        }
        DisplayCountActive();
        DisplayPlayPauseIcon();
    }

    /// <summary>Stops every sound (they stay selected) and removes the screen.</summary>
    public void _HideMusic()
    {
        ResetListSound();
        foreach (var m in Active())
        {
            RemoveMusicPlayer(m);
        }
        StopSleep();
        if (_canvas is not null)
        {
            _canvas.Destroy();
            _canvas = null;
        }
        PlaybackChanged?.Invoke();
    }

    // On the desktop a minimised window is not a closed app: the sounds go on. Coming back starts again the
    // selected sounds that have no player (the sleep timer stopped them meanwhile).
    void OnBackground(bool background)
    {
        if (background || !_loaded || !IsShown)
        {
            return;
        }
        foreach (var m in Active().Where(m => PlayerOf(m) is null && !_loads.ContainsKey(m.id)))
        {
            InstantMusicPlayer(m);
        }
    }

    // ---- category tabs and sound cards ----

    public void ClickCategory(int val)
    {
        if (val == -2)
        {
            _GoFavorite();
            return;
        }
        currentCategory = val;
        ResetTabs();
        if (_tabs.FirstOrDefault(t => t.Value == val).Key is { IsDestroyed: false } tab)
        {
            SetTabLook(tab, active: true);
        }
        ResetListSound();
        foreach (var m in _musics.Values.Where(m => val == -1 || m.category == val))
        {
            ShowSound(m);
        }
        StartRoutine(LoadImages());
    }

    /// <summary>Every visible tab back to the inactive look.</summary>
    public void ResetTabs()
    {
        foreach (var tab in _tabs.Keys.Where(t => !t.IsDestroyed))
        {
            SetTabLook(tab, active: false);
        }
    }

    /// <summary>Stops the icon loads and removes every card.</summary>
    public void ResetListSound()
    {
        StopAllRoutines();
        _iconQueue.Clear();
        foreach (var card in _parentSound?.Children.Where(c => c.ActiveSelf).ToList() ?? [])
        {
            card.Destroy();
        }
    }

    public void ShowSound(Music music)
    {
        if (_parentSound is null || _childSound is null)
        {
            return;
        }
        var card = _childSound.Clone(_parentSound);
        card.Name = music.id;
        card.SetActive(true);
        card.Scale = System.Numerics.Vector2.One;
        card.Get("Text").GetComponent<Text>()!.Value = music.name;
        card.Get("Highlight").SetActive(music.active);
        var mask = card.Get("Mask");
        var button = mask.Require<Button>();
        button.OnClick.AddListener(() => ClickSound(music));
        // A sound still loading keeps its card untappable, so a second tap cannot start a second load.
        button.Interactable = !_loads.ContainsKey(music.id);
        var img = mask.Get("Image").Require<Image>();
        img.Sprite = BuiltInIcon(music);
        _iconQueue.Add(LoadImage(music, img));
    }

    /// <summary>The icon loads, one after the other.</summary>
    public IEnumerator LoadImages()
    {
        foreach (var load in _iconQueue.ToList())
        {
            yield return load;
        }
        _iconQueue.Clear();
    }

    /// <summary>A tap on a sound's card: selects it (up to five) or deselects it.</summary>
    public void ClickSound(Music music)
    {
        if (!music.active && DisplayCountActive() >= MaxActive)
        {
            special.ShowMessage(MenuText.T("Sounds/5 sounds max"));
            return;
        }
        music.volume = 0.5f;
        music.active = !music.active;
        if (music.active)
        {
            InstantMusicPlayer(music);
        }
        else
        {
            RemoveMusicPlayer(music);
        }
        _currentMix = null;
        ShowHighlight(music);
        DisplayCountActive();
    }

    void ShowHighlight(Music music) => CardOf(music)?.Find("Highlight")?.SetActive(music.active);

    Node? CardOf(Music music) => _parentSound?.Find(music.id);

    void SetCardTappable(Music music, bool tappable)
    {
        if (CardOf(music)?.Find("Mask")?.GetComponent<Button>() is { } b)
        {
            b.Interactable = tappable;
        }
    }

    /// <summary>Counts the selected sounds; the bottom bar shows while there is one.</summary>
    public int DisplayCountActive()
    {
        var count = Active().Count();
        _bottomList?.SetActive(count > 0);
        if (_txtSoundNumber is not null)
        {
            _txtSoundNumber.Value = count.ToString(CultureInfo.InvariantCulture);
        }
        return count;
    }

    /// <summary>The counter and the cards again (after the editor changed the selection).</summary>
    public static void RefreshList()
    {
        if (instance is { } m)
        {
            m.DisplayCountActive();
            if (m.IsShown)
            {
                m.ClickCategory(m.currentCategory);
            }
        }
    }

    // ---- players ----

    IEnumerable<MusicPlayer> Players() => Node.Children.Select(c => c.GetComponent<MusicPlayer>()).OfType<MusicPlayer>();

    MusicPlayer? PlayerOf(Music music) => Node.Find(PlayerPrefix + music.name)?.GetComponent<MusicPlayer>();

    /// <summary>Loads the sound and, once it is there, plays it in a player named "Player" + its name.</summary>
    public void InstantMusicPlayer(Music music)
    {
        if (PlayerOf(music) is not null)
        {
            return;
        }
        var token = (_loads.TryGetValue(music.id, out var t) ? t : 0) + 1;
        _loads[music.id] = token;
        SetCardTappable(music, false);
        MusicReturnAudio.Start(Node, music, clip =>
        {
            if (!_loads.TryGetValue(music.id, out var now) || now != token || !music.active || !IsShown)
            {
                clip?.Dispose();
                return;
            }
            _loads.Remove(music.id);
            SetCardTappable(music, true);
            if (clip is null)
            {
                LoadFailed(music);
                return;
            }
            MusicPlayer.Create(Node, PlayerPrefix + music.name, clip, music.volume);
            if (!bPlay)
            {
                GoPlayPause();
            }
            PlaybackChanged?.Invoke();
        });
    }

    // A sound that could not be had is not left selected and silent (it would be saved into mixes): it is unselected.
    void LoadFailed(Music music)
    {
        music.active = false;
        _currentMix = null;
        ShowHighlight(music);
        DisplayCountActive();
        if (!Stage.Modals.Any(m => m.Name == Dialogs.RootName && m.Find("Card/Message")?.GetComponent<Text>()?.Value == MenuText.T("Sounds/Download failed")))
        {
            special.ShowMessage(MenuText.T("Sounds/Download failed"));
        }
    }

    public static void RemoveMusicPlayer(Music music) => instance?._RemoveMusicPlayer(music);

    public void _RemoveMusicPlayer(Music music)
    {
        _loads.Remove(music.id);
        SetCardTappable(music, true);
        if (PlayerOf(music) is { } player)
        {
            player.Node.Destroy();
            PlaybackChanged?.Invoke();
        }
    }

    public static void ChangeVolumePlayer(Music music, float f) => instance?._ChangeVolumePlayer(music, f);

    public void _ChangeVolumePlayer(Music music, float f)
    {
        Log.Info("Change volume " + music.name + " -> " + f.ToString(CultureInfo.InvariantCulture));
        PlayerOf(music)?.SetVolume(f);
    }

    // ---- play and pause ----

    /// <summary>Pauses every sound, or resumes them all.</summary>
    public void GoPlayPause()
    {
        bPlay = !bPlay;
        foreach (var p in Players())
        {
            p.SetPlaying(bPlay);
        }
        DisplayPlayPauseIcon();
        PlaybackChanged?.Invoke();
    }

    /// <summary>Resumes every sound; sounds stopped (by <see cref="StopAll"/> or the timer) start again.</summary>
    public void PlayAll()
    {
        if (!bPlay)
        {
            GoPlayPause();
        }
        foreach (var m in Active().Where(m => PlayerOf(m) is null && !_loads.ContainsKey(m.id)))
        {
            InstantMusicPlayer(m);
        }
    }

    public void PauseAll()
    {
        if (bPlay)
        {
            GoPlayPause();
        }
    }

    /// <summary>Stops every sound; they stay selected and <see cref="PlayAll"/> starts them again.</summary>
    public void StopAll()
    {
        foreach (var m in Active())
        {
            RemoveMusicPlayer(m);
        }
        PlaybackChanged?.Invoke();
    }

    public void DisplayPlayPauseIcon()
    {
        if (_imgPlayPause is not null)
        {
            _imgPlayPause.Sprite = bPlay ? sessions.Icons.Pause : sessions.Icons.Play;
        }
        if (_txtPlayPause is not null)
        {
            _txtPlayPause.Value = MenuText.T(bPlay ? "Sounds/Pause" : "Sounds/Play");
        }
    }

    // ---- other screens ----

    public void Menu() => menumanager.Find(Stage)?.clickMenu();

    public void GoEditMix() => MusicCurrentMix.Open(Overlays);

    public static void GoFavorite() => instance?._GoFavorite();

    public void _GoFavorite() => MusicMyMixes.Open(Overlays);

    /// <summary>Where the editor and the saved-mix list open: over the mixer's screen.</summary>
    Node Overlays => _canvas ?? Node;

    // The panel swiped off to the right: the neighbouring tab on its left opens.
    void OnPanelLeft() => menumanager.Find(Stage)?.changetab(menumanager.Sleep);
}
