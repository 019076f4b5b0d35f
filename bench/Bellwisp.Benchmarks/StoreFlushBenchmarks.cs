using System.Buffers;
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Bellwisp.Engine.Storage;
using Microsoft.Win32.SafeHandles;

namespace Bellwisp.Benchmarks;

/// <summary>
/// The price of a save against the disk's own limit. The baseline appends the very bytes the store's flush
/// appends (the same record, made by the store's encoder) to a file in the store's folder that stays open,
/// and fsyncs; the store's flush is the same change through the store. "machine" is the gem's save (the
/// machine text with one more gem), "integer" a player key. Goal: the flush within 1.2 times the baseline.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 3, warmupCount: 5, iterationCount: 15)]
public class StoreFlushBenchmarks
{
    private readonly ArrayBufferWriter<byte> _record = new(512);
    private readonly SortedList<string, object> _recordValues = new(StringComparer.Ordinal);
    private readonly List<string> _recordKeys = [];
    private string _root = "";
    private PreferenceStore _store = null!;
    private SafeFileHandle _bareLog = null!;
    private long _bareLogLength;
    private string[] _machines = [];
    private byte[][] _machineBytes = [];
    private string _key = "";
    private int _value;

    /// <summary>Which value one save changes.</summary>
    [Params("machine", "integer")]
    public string Change { get; set; } = "machine";

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "bellwisp-flush-bench-" + Environment.ProcessId);
        _store = PreferenceStore.Open(Path.Combine(_root, "store"), _ => { });
        // The keys a player's store holds.
        foreach (string key in new[] { "BALLS", "CHESTS", "GEMS", "KEYS", "LEVEL", "MONEY", "RATE_US", "SOUND" })
        {
            _store.SetInt(key, 12);
        }

        // Texts cycle, so that every save writes a new value of a realistic length.
        _machines = Enumerable.Range(0, 1000).Select(Machine).ToArray();
        // The game saves the machine's text as UTF-8 (SaveSystem.SaveMachine).
        _machineBytes = _machines.Select(Encoding.UTF8.GetBytes).ToArray();
        _store.SetString("MACHINE", _machines[0]);
        _store.Flush();
        _key = Change == "machine" ? "MACHINE" : "GEMS";
        _recordKeys.Add(_key);

        _bareLog = File.OpenHandle(Path.Combine(_store.DataDir, "bare.log"), FileMode.Create, FileAccess.Write);

        // The baseline is the disk's limit only if it writes what a flush writes.
        Next(out object probe);
        Save(probe);
        byte[] log = File.ReadAllBytes(Path.Combine(_store.DataDir, PreferenceStore.LogFileName));
        // The log keeps zeros ahead of its records: the record is the last thing before them.
        if (!log.AsSpan().TrimEnd((byte)0).EndsWith(Record(probe)))
        {
            throw new InvalidOperationException("The baseline's record is not the one the store's flush appends.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        _bareLog.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>The same record appended and fsynced, no store around it; emptied like the log at the same length.</summary>
    [Benchmark(Baseline = true)]
    public void BareAppendFsync()
    {
        Next(out object value);
        ReadOnlySpan<byte> record = Record(value);
        if (_bareLogLength + record.Length > PreferenceStore.DefaultCompactAfterLogBytes)
        {
            RandomAccess.SetLength(_bareLog, 0);
            _bareLogLength = 0;
        }

        RandomAccess.Write(_bareLog, record, _bareLogLength);
        _bareLogLength += record.Length;
        RandomAccess.FlushToDisk(_bareLog);
    }

    /// <summary>One save as the game makes it: set the value, flush.</summary>
    [Benchmark]
    public void StoreFlush()
    {
        Next(out object value);
        Save(value);
    }

    /// <summary>A machine as the game saves it, with <paramref name="gems"/> gems in it.</summary>
    private static string Machine(int gems) => string.Create(CultureInfo.InvariantCulture,
        $$"""{"Gems":{{gems}},"GemsChangeTime":1798075111,"Slots":8,"Parts":[3,3,1,0,2,3,6,8],"Unlocked":[0,1,2,3,6,8]}""");

    private void Next(out object value)
    {
        _value = (_value + 1) % _machines.Length;
        value = Change == "machine" ? _machines[_value] : _value;
    }

    private void Save(object value)
    {
        if (value is string)
        {
            _store.SetString(_key, _machineBytes[_value]);
        }
        else
        {
            _store.SetInt(_key, (int)value);
        }

        _store.Flush();
    }

    private ReadOnlySpan<byte> Record(object value)
    {
        _recordValues[_key] = value;
        _record.ResetWrittenCount();
        PreferenceLog.WriteRecord(_record, _recordValues, _recordKeys);
        return _record.WrittenSpan;
    }
}
