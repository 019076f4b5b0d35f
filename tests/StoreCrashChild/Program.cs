using Bellwisp.Engine.Storage;

namespace StoreCrashChild;

/// <summary>
/// Usage: StoreCrashChild DATA_DIR. Continues from the stored counter and, for each next value, saves
/// "N" and a "MACHINE" text built from it, flushes, then prints the value: a printed value is durable.
/// </summary>
public static class Program
{
    // A test that dies without killing us must not leave us running.
    private const long LifetimeMs = 30_000;

    // Compacting every few flushes puts many kills inside a compaction.
    private const long CompactAfterLogBytes = 2048;

    public static int Main(string[] args)
    {
        long deadline = Environment.TickCount64 + LifetimeMs;
        using PreferenceStore store = PreferenceStore.Open(args[0], line => Console.Error.WriteLine(line), DiskStoreFiles.Instance, CompactAfterLogBytes);
        for (int i = store.GetInt("N") + 1; Environment.TickCount64 < deadline; i++)
        {
            store.SetInt("N", i);
            store.SetString("MACHINE", MachineText(i));
            store.Flush();
            Console.Out.WriteLine(i);
        }

        return 0;
    }

    /// <summary>40 to 400 characters, so the file's length changes from one flush to the next.</summary>
    public static string MachineText(int i) => $"{{\"count\":{i},\"pad\":\"{new string('g', 20 + (i * 37 % 360))}\"}}";
}
