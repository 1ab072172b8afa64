/*
 * Interrupts AtomicFile.WriteAllText at chosen steps and checks that the target path holds either
 * the whole old text or the whole new one. The static FaultHook receives the path and the step,
 * and an exception thrown from it breaks off the write there. From Renamed onwards the new text is
 * expected; before that, the old text or no file.
 */
using Halvo.Engine.Storage;
using Halvo.TestSupport;

namespace Halvo.Engine.Tests.Storage;

// The fault hook is process-wide: these tests must not run beside each other.
[Collection(nameof(AtomicFileTest))]
public sealed class AtomicFileTest : IDisposable
{
    readonly ScratchFolder _dir = new();

    public void Dispose()
    {
        // xUnit disposes the instance after each case, even a failed one, so the hook cannot leak
        // into later writes.
        AtomicFile.FaultHook = null;
        _dir.Dispose();
    }

    /// <summary>
    /// A type of its own, because Assert.Throws wants the exact type and a real I/O error must not
    /// pass for the planned one.
    /// </summary>
    sealed class Crash : Exception;

    [Theory]
    [InlineData(AtomicWriteStep.TempCreated, false)]
    [InlineData(AtomicWriteStep.HalfWritten, false)]
    [InlineData(AtomicWriteStep.Written, false)]
    [InlineData(AtomicWriteStep.Flushed, false)]
    [InlineData(AtomicWriteStep.Renamed, true)]
    [InlineData(AtomicWriteStep.FolderSynced, true)]
    public void A_write_interrupted_at_any_step_leaves_the_old_file_or_the_new_one(AtomicWriteStep step, bool newExpected)
    {
        var path = Path.GetFullPath(_dir.File("UserData.json"));
        // The texts differ in letter and length, so a mixed or truncated file equals neither.
        var old = new string('o', 10_000);
        var fresh = new string('n', 20_000);
        // Written before the hook is set, so only the second write is interrupted.
        AtomicFile.WriteAllText(path, old);
        AtomicFile.FaultHook = (p, s) =>
        {
            if (p == path && s == step)
            {
                throw new Crash();
            }
        };

        Assert.Throws<Crash>(() => AtomicFile.WriteAllText(path, fresh));

        Assert.Equal(newExpected ? fresh : old, File.ReadAllText(path));
        // No half-written temporary file is left behind to be mistaken for data.
        Assert.Equal(["UserData.json"], Directory.GetFiles(_dir.Path).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData(AtomicWriteStep.TempCreated)]
    [InlineData(AtomicWriteStep.HalfWritten)]
    [InlineData(AtomicWriteStep.Flushed)]
    public void An_interrupted_first_write_leaves_no_file(AtomicWriteStep step)
    {
        var path = Path.GetFullPath(_dir.File("new.json"));
        AtomicFile.FaultHook = (p, s) =>
        {
            if (p == path && s == step)
            {
                throw new Crash();
            }
        };
        Assert.Throws<Crash>(() => AtomicFile.WriteAllText(path, "{}"));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void A_private_file_is_created_with_mode_0600_and_written_whole()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var path = _dir.File("sub/prefs.json");
        AtomicFile.WriteAllText(path, "été");
        Assert.Equal("été", File.ReadAllText(path));
        // The file already exists from a write that gave no mode, so 0600 must hold after a
        // replacement too.
        AtomicFile.WriteAllText(path, "second", UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Equal("second", File.ReadAllText(path));
    }
}
