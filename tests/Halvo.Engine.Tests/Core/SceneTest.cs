/*
 * Registers small scenes whose roots each carry a Probe, loads one after another on a headless
 * host and checks what is left on the stage. LoadScene only notes the request; the next frame
 * carries it out, so the tests run a frame before looking at the new scene.
 */
namespace Halvo.Engine.Tests;

public class SceneTest
{
    readonly HeadlessHost _host = new();

    void Register(string name, params string[] roots)
    {
        _host.Stage.RegisterScene(name, stage =>
        {
            foreach (var r in roots) stage.AddRoot(new Node(r)).AddComponent<Probe>();
        });
    }

    [Fact]
    public void LoadingASceneDestroysEveryObjectButTheSurvivorsAtTheEndOfTheFrame()
    {
        Register("opening", "Intro", "Mixer");
        Register("main", "Menu");
        var stage = _host.Stage;
        stage.LoadScene("opening");
        _host.Frame(seconds: 0.25);
        var intro = stage.Find("Intro")!;
        var mixer = stage.Find("Mixer")!;
        mixer.SurvivesSceneLoad = true;
        var dialog = stage.AddModal(new Node("Dialog"));
        var introProbe = intro.Require<Probe>();
        int introTicks = 0, mixerTicks = 0;
        introProbe.InvokeRepeating(() => introTicks++, 0.25, 0.25);
        mixer.Require<Probe>().InvokeRepeating(() => mixerTicks++, 0.25, 0.25);

        stage.LoadScene("main");
        Assert.Equal("opening", stage.SceneName);
        _host.Frame(seconds: 0.25);
        Assert.Equal("main", stage.SceneName);
        // The survivor keeps its place ahead of the new scene's roots.
        Assert.Equal(["Mixer", "Menu"], stage.Roots.Select(r => r.Name));
        Assert.Empty(stage.Modals);
        Assert.True(intro.IsDestroyed && dialog.IsDestroyed);
        Assert.Equal(["start", "destroy"], introProbe.Events);
        Assert.Equal(["start"], stage.Find("Menu")!.Require<Probe>().Events);

        // The intro may have ticked once in the frame that replaced it, so the count is compared
        // with its value now, not with zero.
        var before = introTicks;
        _host.Advance(1, frame: 0.25);
        Assert.Equal(before, introTicks);
        // Four quarter-second frames give at least four ticks; the loading frame may add one.
        Assert.True(mixerTicks >= 4);
    }

    [Fact]
    public void AnUnknownSceneIsRefusedWithTheKnownNames()
    {
        Register("main", "Menu");
        // The misspelt name does not contain "main", so the second check passes only if the
        // message lists the known scenes.
        var e = Assert.Throws<ArgumentException>(() => _host.Stage.LoadScene("mian"));
        Assert.Contains("mian", e.Message);
        Assert.Contains("main", e.Message);
    }
}
