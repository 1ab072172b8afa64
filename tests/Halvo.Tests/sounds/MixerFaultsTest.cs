/*
 * Breaks the way to a sound or an icon and checks that the mixer unselects the card, shows its
 * message, keeps no bad file and can load the sound on a later tap. Loopback servers stand in for
 * the CDN through data.CdnBase, while good sounds really load and play, so a working audio sink is
 * needed. The base is swapped after the tab opens for sounds, but before it for icons, which are
 * requested without a tap.
 */
using System.Net;
using Halvo.sounds;
using Halvo.Tests.menu;
using Halvo.TestSupport;

namespace Halvo.Tests.sounds;

/// <summary>What goes wrong on the way to a sound: the network cut mid-download, a damaged kept copy, an icon that is not a picture.</summary>
public sealed class MixerFaultsTest(BackEnd back, MixerAudio audio) : MixerTestBase(back, audio)
{
    const string Failed = "An error happened: this sound could not be loaded. Check your connection and try again.";

    /// <summary>A CDN that starts every answer and stops half-way, as a cut network does.</summary>
    static LoopbackHttpServer CutMidway() => new(async (_, response) =>
    {
        response.StatusCode = 200;
        // Promises 160,078 bytes and sends 20,000, so the status looks good and only the broken
        // body reveals the failure.
        response.ContentLength64 = 160_078;
        await response.OutputStream.WriteAsync(new byte[20_000]);
        await response.OutputStream.FlushAsync();
        response.Abort();
    });

    [NeedsFact(Needs.Sound)]
    public void The_network_cut_while_five_sounds_download_unselects_them_with_one_message_and_keeps_no_partial_file()
    {
        OpenSounds();
        var cdn = data.CdnBase;
        using (var cut = CutMidway())
        {
            data.CdnBase = new Uri(cut.BaseUrl);
            foreach (var id in Five)
            {
                Tap(id);
            }
            // The server must outlive the downloads, so the test waits here before the using block
            // disposes it.
            Assert.True(RunUntil(LoadsDone), "the downloads did not end");
            Host.Step(2);
        }

        Assert.Equal(Failed, MessageText());
        // Five failures must share one dialog instead of stacking five.
        Assert.Single(Host.Stage.Modals, m => m.Name == Halvo.Engine.Dialogs.RootName && !m.IsDestroyed);
        Assert.All(Five, id => Assert.False(MusicManager.Musics[id].active));
        Assert.All(Five, id => Assert.False(Highlighted(id)));
        Assert.All(Five, id => Assert.False(File.Exists(SoundCopy(id)), "a partial download is never kept"));
        Assert.False(Host.Node("CanvasMusic/SafeArea").Find("ListBottom")!.ActiveSelf);
        Assert.Contains(Logged, l => l.Contains("download failed", StringComparison.Ordinal));

        // Nothing of it is saved into a mix, and with the network back the sound plays.
        Host.Click(Modal(Halvo.Engine.Dialogs.RootName)!.Find("Card/Buttons/Ok")!.FullPath);
        MusicManager.SaveCurrentMix("After");
        Assert.Empty(MusicManager.Mixes[^1].list);
        data.CdnBase = cdn;
        Select("rain");
    }

    [NeedsFact(Needs.Sound)]
    public void A_damaged_kept_copy_is_removed_with_a_message_and_the_next_tap_downloads_it_again()
    {
        OpenSounds();
        // Written before the tap, so that the mixer finds a kept copy and tries it instead of
        // downloading.
        File.WriteAllBytes(SoundCopy("rain"), [0x49, 0x44, 0x33, 4, 0, 0, 0, 0, 0, 9, 1, 2, 3, 4, 5, 6, 7]);

        Tap("rain");
        Assert.True(RunUntil(LoadsDone));
        Host.Step();

        Assert.Equal(Failed, MessageText());
        Assert.False(MusicManager.Musics["rain"].active);
        Assert.False(File.Exists(SoundCopy("rain")));
        Host.Click(Modal(Halvo.Engine.Dialogs.RootName)!.Find("Card/Buttons/Ok")!.FullPath);

        Select("rain");
        Assert.True(File.Exists(SoundCopy("rain")));
    }

    [NeedsFact(Needs.Sound)]
    public void An_icon_answer_that_is_not_a_picture_leaves_the_built_in_icon_and_is_not_kept()
    {
        using var junk = new LoopbackHttpServer(async (_, response) =>
        {
            response.StatusCode = (int)HttpStatusCode.OK;
            // The header claims a picture, so the refusal has to come from the bytes.
            response.ContentType = "image/png";
            var body = "<html>not a picture</html>"u8.ToArray();
            await response.OutputStream.WriteAsync(body);
            response.Close();
        });
        data.CdnBase = new Uri(junk.BaseUrl);
        OpenSounds();

        // A refused icon changes nothing on screen, so the log is what the test can wait on.
        Assert.True(RunUntil(() => Logged.Count(l => l.Contains("is not a picture", StringComparison.Ordinal)) >= 2));
        var icon = Host.Node(Grid + "rain/Mask/Image").GetComponent<Halvo.Engine.Image>()!;
        Assert.Same(MusicManager.BuiltInIcon(MusicManager.Musics["rain"]), icon.Sprite);
        // Assert.Same also passes when both sides are null; this rules that out.
        Assert.NotNull(icon.Sprite);
        Assert.False(File.Exists(Path.Combine(data.persistentDataPath, "sound_rain.png")));
    }
}
