using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Bellwisp.Engine.Diagnostics;

namespace Bellwisp.Tracing;

/// <summary>
/// The --trace file: one JSON object per line, each with "t" (game time in seconds) and "event".
/// Every line is flushed as it is written, so a run that dies still leaves what it did.
/// </summary>
public sealed class TraceWriter : ITraceSink, IDisposable
{
    // A trace is read by tools and people, not embedded in HTML: keep quotes in MACHINE's JSON readable.
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly Stream _stream;
    private readonly Func<double> _clock;
    private readonly ArrayBufferWriter<byte> _buffer = new(256);
    private readonly Utf8JsonWriter _writer;
    private readonly object _gate = new();
    private bool _failed;
    private bool _disposed;

    /// <param name="stream">Receives the lines; the writer owns it.</param>
    /// <param name="clock">The game time that stamps each line.</param>
    public TraceWriter(Stream stream, Func<double> clock)
    {
        _stream = stream;
        _clock = clock;
        _writer = new Utf8JsonWriter(_buffer, WriterOptions);
    }

    public bool IsEnabled => !_failed;

    /// <summary>Told once, with the reason, when a write fails; the trace is off from then on.</summary>
    public Action<string>? Failed { get; set; }

    /// <summary>Creates (or empties) the file at path; throws IOException-like errors when it cannot.</summary>
    public static TraceWriter Create(string path, Func<double> clock) =>
        new(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), clock);

    public void Write(string eventName, params ReadOnlySpan<(string Key, object? Value)> fields)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        string? failure = null;
        lock (_gate)
        {
            if (_disposed || _failed)
            {
                return;
            }
            _buffer.ResetWrittenCount();
            _writer.Reset();
            _writer.WriteStartObject();
            // Milliseconds are as fine as a 60 fps run can tell apart.
            _writer.WriteNumber("t", Math.Round(_clock(), 3));
            _writer.WriteString("event", eventName);
            foreach (var (key, value) in fields)
            {
                _writer.WritePropertyName(key);
                WriteValue(_writer, value);
            }
            _writer.WriteEndObject();
            _writer.Flush();
            try
            {
                _stream.Write(_buffer.WrittenSpan);
                _stream.WriteByte((byte)'\n');
                _stream.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                // A trace is a tool's output: a full disk switches it off, it never interrupts the game (or a
                // save, whose writes it reports from inside the store).
                failure = e.Message;
                _failed = true;
            }
        }

        if (failure is not null)
        {
            Failed?.Invoke(failure);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }
            _disposed = true;
            _writer.Dispose();
            try
            {
                _stream.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Its failure was told at the write that failed; the closing flush has nothing new to say.
            }
        }
    }

    private static void WriteValue(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case string text:
                writer.WriteStringValue(text);
                break;
            case bool flag:
                writer.WriteBooleanValue(flag);
                break;
            case int number:
                writer.WriteNumberValue(number);
                break;
            case long number:
                writer.WriteNumberValue(number);
                break;
            case float number when float.IsFinite(number):
                writer.WriteNumberValue(number);
                break;
            case double number when double.IsFinite(number):
                writer.WriteNumberValue(number);
                break;
            case float or double:
                // JSON has no NaN or infinity; a string keeps the line valid and the oddity visible.
                writer.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
            case ulong number:
                writer.WriteNumberValue(number);
                break;
            case decimal number:
                writer.WriteNumberValue(number);
                break;
            case Enum named:
                writer.WriteStringValue(named.ToString());
                break;
            case sbyte or byte or short or ushort or uint:
                writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case IEnumerable<KeyValuePair<string, object?>> pairs:
                writer.WriteStartObject();
                foreach (var (key, item) in pairs)
                {
                    writer.WritePropertyName(key);
                    WriteValue(writer, item);
                }
                writer.WriteEndObject();
                break;
            case IEnumerable items:
                writer.WriteStartArray();
                foreach (object? item in items)
                {
                    WriteValue(writer, item);
                }
                writer.WriteEndArray();
                break;
            default:
                writer.WriteStringValue(value.ToString());
                break;
        }
    }
}
