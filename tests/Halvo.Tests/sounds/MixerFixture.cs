using Halvo.Contract;
using Halvo.Engine;
using Halvo.menu;
using Halvo.sounds;
using Halvo.Tests.menu;
using Halvo.TestSupport;

namespace Halvo.Tests.sounds;

/// <summary>
/// A private PulseAudio null sink for the class, so the mixer's sounds really load, decode and play (silently), and
/// the shipped ambient sounds and their icons on the test back end's CDN.
/// </summary>
public sealed class MixerAudio : IDisposable
{
    public MixerAudio()
    {
        Sink = PulseSink.Start();
        Sink.ApplyToCurrentProcess();
    }

    public PulseSink Sink { get; }

    public void Dispose() => Sink.Dispose();
}

/// <summary>The main scene over the test back end with the mixer of the Sounds tab, its audio service on the null sink.</summary>
public abstract class MixerTestBase : MenuTestBase, IClassFixture<MixerAudio>
{
    protected const string Grid = "CanvasMusic/SafeArea/ScrollSounds/Viewport/Content/";
    protected const string Bar = "CanvasMusic/SafeArea/ListBottom/";
    protected static readonly string[] Five = ["rain", "storm", "waves", "stream", "wind"];

    readonly IDisposable _audio;
    protected readonly List<string> Logged = [];

    protected MixerTestBase(BackEnd back, MixerAudio audio) : base(back)
    {
        _ = audio;
        foreach (var folder in new[] { "sound", "Sound_icon" })
        {
            var target = Path.Combine(back.ContentFolder, "cdn", "halvo", folder);
            Directory.CreateDirectory(target);
            foreach (var file in Directory.GetFiles(ContentFolder.CdnFile(DemoContent.Folder, "halvo/" + folder)))
            {
                var to = Path.Combine(target, Path.GetFileName(file));
                if (!File.Exists(to))
                {
                    File.Copy(file, to);
                }
            }
        }
        _audio = AudioService.Start(Host.Stage);
        data.HowDoYouFeelToday = true;
        foreach (var tab in new[] { menumanager.Sounds, menumanager.Sleep, menumanager.Affirmation })
        {
            data.Prefs.SetInt(PrefKeys.Tuto(tab), 1);
        }
        Returning();
        Log.Line += OnLog;
    }

    void OnLog(Log.Level level, string line)
    {
        lock (Logged)
        {
            Logged.Add(line);
        }
    }

    protected override void Dispose(bool disposing)
    {
        Log.Line -= OnLog;
        _audio.Dispose();
        base.Dispose(disposing);
    }

    protected MusicManager Mixer => MusicManager.instance ?? throw new InvalidOperationException("no mixer");

    /// <summary>Opens "main" and the Sounds tab.</summary>
    protected menumanager OpenSounds()
    {
        var m = OpenMain();
        Host.Click("bottombar/Sounds");
        Host.Step();
        Assert.True(Mixer.IsShown);
        return m;
    }

    /// <summary>Scrolls the card to the top of the grid, as a user would, and taps it.</summary>
    protected void Tap(string soundId)
    {
        Host.Step();
        var scroll = Host.Node("CanvasMusic/SafeArea/ScrollSounds").Require<ScrollView>();
        var below = scroll.Viewport!.WorldRect.YMax - Host.Node(Grid + soundId).WorldRect.YMax;
        scroll.ScrollBy(new System.Numerics.Vector2(0, below));
        Host.Step();
        Host.Click(Grid + soundId + "/Mask");
    }

    protected MusicPlayer? Player(string soundId) =>
        Mixer.Node.Find(MusicManager.PlayerPrefix + MusicManager.Musics[soundId].name)?.GetComponent<MusicPlayer>();

    protected IEnumerable<MusicPlayer> Players() => Mixer.Node.Children.Select(c => c.GetComponent<MusicPlayer>()).OfType<MusicPlayer>();

    /// <summary>Taps each sound and waits until every one plays.</summary>
    protected void Select(params string[] soundIds)
    {
        foreach (var id in soundIds)
        {
            Tap(id);
        }
        Assert.True(RunUntil(() => soundIds.All(id => Player(id) is not null)),
            "the sounds did not start: " + string.Join(", ", soundIds.Where(id => MusicManager.Musics[id].active)) + " active; message " + MessageText() + "; " + string.Join(" | ", Logged.Where(l => l.Contains("sound", StringComparison.OrdinalIgnoreCase) || l.Contains("audio", StringComparison.Ordinal))));
    }

    /// <summary>No loader is at work any more.</summary>
    protected bool LoadsDone() => !Mixer.Node.Children.Any(c => c.GetComponent<MusicReturnAudio>() is not null);

    protected bool Highlighted(string soundId) => Host.Node(Grid + soundId).Find("Highlight")!.ActiveSelf;

    protected string SoundCopy(string audio) => Path.Combine(data.persistentDataPath, "SOUND_" + audio + ".mp3");

    protected string MixesFile => Path.Combine(data.SaveFolder, SaveFiles.MixesList);
}
