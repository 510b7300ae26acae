/*
 * Gives a test a fresh folder and deletes it on Dispose, ignoring an IOException.
 */
namespace Game.Tests.Support;

internal sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("game-test").FullName;

    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}
