/*
 * Gives a test its own randomly named directory, which exists once the constructor returns; File
 * only builds a path inside it and creates nothing.
 */
namespace Halvo.TestSupport;

/// <summary>A fresh folder under the system's temporary folder, deleted with the test.</summary>
public sealed class ScratchFolder : IDisposable
{
    public ScratchFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "halvo-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // Swallows these errors so that a file still held open cannot fail the test.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
