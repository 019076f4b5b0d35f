namespace Bellwisp.Tests.Support;

/// <summary>A fresh temp directory per test, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = Directory.CreateTempSubdirectory("bellwisp-test-").FullName;
    }

    public string Path { get; }

    /// <summary>A data dir path that does not exist yet, so a test can tell whether the run created it.</summary>
    public string DataDir => Combine("data");

    public string Combine(string name) => System.IO.Path.Combine(Path, name);

    public string Write(string name, string text)
    {
        string path = Combine(name);
        File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A child still closing its files; the temp dir is the OS's to clean then.
        }
    }
}
