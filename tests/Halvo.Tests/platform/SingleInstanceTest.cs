/*
 * Runs the single-instance code over a scratch folder, which the test class creates and disposes.
 * Listen receives links through a callback that adds them to a blocking collection, and HandOver
 * reports with its result whether a running listener took the link. Takes wait up to five seconds,
 * since a link may arrive after HandOver has returned.
 */
using System.Collections.Concurrent;
using Halvo.TestSupport;

namespace Halvo.Tests.platform;

public sealed class SingleInstanceTest : IDisposable
{
    readonly ScratchFolder _dir = new();

    [Fact]
    public void A_later_start_hands_its_link_to_the_running_one()
    {
        using var got = new BlockingCollection<string>();
        Assert.False(SingleInstance.HandOver(_dir.Path, "halvo://open?c=x"));
        using (SingleInstance.Listen(_dir.Path, got.Add))
        {
            Assert.True(SingleInstance.HandOver(_dir.Path, "halvo://open?c=StartSession&af_sub1=Foundation&af_sub2=1"));
            Assert.True(got.TryTake(out var link, TimeSpan.FromSeconds(5)));
            Assert.Equal("halvo://open?c=StartSession&af_sub1=Foundation&af_sub2=1", link);
            // The line break is dropped on the way, so the text arrives as one link, "linebreak",
            // not as two.
            Assert.True(SingleInstance.HandOver(_dir.Path, "line\nbreak"));
            Assert.True(got.TryTake(out link, TimeSpan.FromSeconds(5)));
            Assert.Equal("linebreak", link);
        }
        Assert.False(SingleInstance.HandOver(_dir.Path, "halvo://open?c=x"));
    }

    [Fact]
    public void A_socket_left_behind_by_an_ended_run_is_taken_over()
    {
        var path = SingleInstance.SocketPath(_dir.Path);
        // A plain file at the socket path plays the leftover: nobody answers there, yet Listen
        // must still be able to start.
        File.WriteAllText(path, "");
        Assert.False(SingleInstance.HandOver(_dir.Path, ""));
        using var got = new BlockingCollection<string>();
        using var instance = SingleInstance.Listen(_dir.Path, got.Add);
        Assert.NotNull(instance);
        Assert.True(SingleInstance.HandOver(_dir.Path, "halvo://open"));
        Assert.True(got.TryTake(out _, TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public void Each_data_folder_has_its_own_socket()
        => Assert.NotEqual(SingleInstance.SocketPath(_dir.Path), SingleInstance.SocketPath(_dir.Path + "/other"));

    public void Dispose() => _dir.Dispose();
}
