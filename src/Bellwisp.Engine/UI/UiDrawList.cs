using System.Numerics;

namespace Bellwisp.Engine.UI;

/// <summary>
/// The UI of one frame as draw commands, back to front. The arrays are reused: after the first frames of a
/// steady UI, building the list allocates nothing.
/// </summary>
public sealed class UiDrawList
{
    private UiDrawCommand[] _commands = new UiDrawCommand[64];
    private TextRun[] _runs = new TextRun[64];

    public int Count { get; private set; }

    public int RunCount { get; private set; }

    public ReadOnlySpan<UiDrawCommand> Commands => _commands.AsSpan(0, Count);

    public ref readonly UiDrawCommand this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count)
            {
                throw new ArgumentOutOfRangeException(nameof(index));
            }
            return ref _commands[index];
        }
    }

    /// <summary>The text runs of a <see cref="UiDrawKind.Text"/> command.</summary>
    public ReadOnlySpan<TextRun> RunsOf(in UiDrawCommand command) => _runs.AsSpan(command.RunStart, command.RunCount);

    public void Clear()
    {
        // Drop references so a removed label's string or object is not kept alive by the list.
        Array.Clear(_commands, 0, Count);
        Count = 0;
        RunCount = 0;
    }

    internal ref UiDrawCommand Add()
    {
        if (Count == _commands.Length)
        {
            Array.Resize(ref _commands, _commands.Length * 2);
        }
        ref var command = ref _commands[Count++];
        command = default;
        return ref command;
    }

    internal void AddRun(int start, int length, Vector4 color, bool bold)
    {
        if (RunCount == _runs.Length)
        {
            Array.Resize(ref _runs, _runs.Length * 2);
        }
        _runs[RunCount++] = new TextRun(start, length, color, bold);
    }
}
