using Halvo.TestSupport;

namespace Halvo.Tests.menu;

/// <summary>A session load owns only its own routines and its transfer.</summary>
public sealed class MenuLoadRoutinesTest(BackEnd back) : MenuTestBase(back)
{
    [Fact]
    public async Task Cancelling_the_download_overlay_stops_the_transfer_itself()
    {
        var release = new TaskCompletionSource();
        var delivered = new TaskCompletionSource<bool>();
        // The main screen's icons come from this CDN too: only the session's audio is the transfer to watch.
        static bool IsAudio(SeenRequest r) => r.Path.EndsWith(".mp3", StringComparison.Ordinal);
        using var slowCdn = new LoopbackHttpServer(async (r, response) =>
        {
            if (!IsAudio(r))
            {
                await LoopbackHttpServer.Reply(response, 404, "");
                return;
            }
            await release.Task;
            try
            {
                // Far more than the sockets on both sides can hold: a client that is gone makes a write fail.
                response.ContentLength64 = 64 << 20;
                var chunk = new byte[64 << 10];
                for (var i = 0; i < 1024; i++)
                {
                    await response.OutputStream.WriteAsync(chunk);
                }
                response.Close();
                delivered.TrySetResult(true);
            }
            catch (Exception)
            {
                delivered.TrySetResult(false);
                throw;
            }
        });
        await FillCatalog();
        data.HowDoYouFeelToday = true;
        var m = OpenMain();
        data.CdnBase = new Uri(slowCdn.BaseUrl + "cdn/");
        m.LoadSession(data.SessionById(102)!, null);
        Assert.True(RunUntil(() => Modal("Loading") is not null && slowCdn.Requests.Any(IsAudio)));

        Host.Click("Loading/Panel/CancelButton");
        release.SetResult();

        Assert.False(await delivered.Task.WaitAsync(TimeSpan.FromSeconds(30)), "the audio was still fetched after the cancel");
        Assert.Empty(Played);
    }
}
