namespace Bellwisp.Engine.Tests.Storage;

/// <summary>A fresh data dir under the temp folder, removed after the test.</summary>
internal sealed class TempDataDir : IDisposable
{
    public TempDataDir()
    {
        Path = Directory.CreateTempSubdirectory("bellwisp-store-").FullName;
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose() => Directory.Delete(Path, recursive: true);
}
