using System.Collections.Immutable;
using System.Numerics;
using System.Text;
using Bellwisp.Engine.Files;
using Bellwisp.Game.Data.Levels;

namespace Bellwisp.Game.Editor;

/// <summary>
/// A level being edited: its name and pieces, every change undoable, checked by the game's own reader, and saved
/// as <see cref="LevelWriter"/> writes it. A piece's <see cref="LevelPiece.Index"/> is always its place in
/// <see cref="Pieces"/>; the fields its type does not take are kept at zero, as the reader leaves them.
/// </summary>
public sealed class EditorLevel
{
    private readonly Stack<Step> _undo = new();
    private readonly Stack<Step> _redo = new();
    private State _state;
    private string? _diskJson;
    private int _changeDepth;
    private Step? _change;
    private int _checkedVersion = -1;
    private LevelProblem? _problem;
    private int _jsonVersion = -1;
    private string _json = "";

    private EditorLevel(string path, State state, string? diskJson)
    {
        Path = path;
        _state = state;
        _diskJson = diskJson;
    }

    public string Path { get; }

    public string Name
    {
        get => _state.Name;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value != _state.Name)
            {
                Apply(_state with { Name = value }, "name");
            }
        }
    }

    public IReadOnlyList<LevelPiece> Pieces => _state.Pieces;

    /// <summary>One more on every change, undo and redo.</summary>
    public int Version { get; private set; }

    /// <summary>The first thing the game's reader would refuse in the level as it is now, or null.</summary>
    public LevelProblem? Problem
    {
        get
        {
            if (_checkedVersion != Version)
            {
                _problem = Check(Path, ToJson());
                _checkedVersion = Version;
            }
            return _problem;
        }
    }

    /// <summary>Whether saving would change the file on disk (a new level always would).</summary>
    public bool IsDirty => _diskJson != ToJson();

    /// <summary>Whether the level's file exists as this document knows it: opened from it, or saved.</summary>
    public bool IsOnDisk => _diskJson is not null;

    public bool CanUndo => _undo.Count > 0 && _changeDepth == 0;

    public bool CanRedo => _redo.Count > 0 && _changeDepth == 0;

    /// <summary>What Undo would take back ("move", "add peg"), or null.</summary>
    public string? UndoWhat => CanUndo ? _undo.Peek().What : null;

    /// <summary>What Redo would do again, or null.</summary>
    public string? RedoWhat => CanRedo ? _redo.Peek().What : null;

    /// <summary>The level at <paramref name="path"/>, or a new one (ground, side walls, finish line, exit zone) when there is no file.</summary>
    /// <exception cref="LevelFormatException">The file cannot be read or the game's reader refuses it.</exception>
    public static EditorLevel Open(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!System.IO.Path.Exists(path))
        {
            return new EditorLevel(path, new State("", Numbered(EditorPieces.NewLevel())), diskJson: null);
        }
        var file = LevelReader.Load(path);
        var state = new State(file.Name, Numbered(file.Pieces));
        return new EditorLevel(path, state, LevelWriter.Write(file));
    }

    /// <summary>A piece of <paramref name="type"/> at <paramref name="at"/>, every field at its default.</summary>
    public static LevelPiece NewPiece(PieceType type, Vector2 at) => EditorPieces.New(type, at);

    /// <summary>The level as play-test and the bot run it.</summary>
    public LevelFile ToLevelFile() => new(Path, _state.Name, _state.Pieces);

    /// <summary>The file's text exactly as <see cref="Save"/> writes it.</summary>
    public string ToJson()
    {
        if (_jsonVersion != Version)
        {
            _json = LevelWriter.Write(ToLevelFile());
            _jsonVersion = Version;
        }
        return _json;
    }

    /// <returns>The new piece's index: the end of the list.</returns>
    public int Add(LevelPiece piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        int index = _state.Pieces.Count;
        Apply(_state with { Pieces = _state.Pieces.Add(Normal(piece, index)) }, $"add {PieceFields.NameOf(piece.Type)}");
        return index;
    }

    /// <summary>Puts <paramref name="piece"/> at <paramref name="index"/>: a move, a turn, a new size or field value.</summary>
    public void Replace(int index, LevelPiece piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _state.Pieces.Count);
        var normal = Normal(piece, index);
        if (normal != _state.Pieces[index])
        {
            Apply(_state with { Pieces = _state.Pieces.SetItem(index, normal) }, "change");
        }
    }

    /// <summary>Takes the pieces out; the ones after them move up.</summary>
    public void Remove(IReadOnlyCollection<int> indices)
    {
        var gone = Checked(indices);
        if (gone.Count == 0)
        {
            return;
        }
        var kept = _state.Pieces.Where((_, i) => !gone.Contains(i)).ToList();
        Apply(_state with { Pieces = Numbered(kept) }, gone.Count == 1 ? "delete" : $"delete {gone.Count}");
    }

    /// <summary>Copies of the pieces moved by <paramref name="offset"/>, added at the end in their order.</summary>
    /// <returns>The copies' indices.</returns>
    public IReadOnlyList<int> Duplicate(IReadOnlyCollection<int> indices, Vector2 offset)
    {
        var originals = Checked(indices);
        if (originals.Count == 0)
        {
            return [];
        }
        int first = _state.Pieces.Count;
        var builder = _state.Pieces.ToBuilder();
        foreach (int i in originals)
        {
            var original = _state.Pieces[i];
            builder.Add(Normal(original with { Position = original.Position + offset }, builder.Count));
        }
        Apply(_state with { Pieces = builder.ToImmutable() }, "duplicate");
        return Enumerable.Range(first, originals.Count).ToArray();
    }

    /// <summary>Makes every edit until the result is disposed one undo step (a drag); changes may nest.</summary>
    public IDisposable BeginChange(string what)
    {
        ArgumentNullException.ThrowIfNull(what);
        if (_changeDepth++ == 0)
        {
            _change = new Step(_state, what);
        }
        return new Change(this);
    }

    public void Undo()
    {
        if (!CanUndo)
        {
            throw new InvalidOperationException(_changeDepth > 0 ? "Undo during a change." : "Nothing to undo.");
        }
        var step = _undo.Pop();
        _redo.Push(step with { Before = _state });
        SetState(step.Before);
    }

    public void Redo()
    {
        if (!CanRedo)
        {
            throw new InvalidOperationException(_changeDepth > 0 ? "Redo during a change." : "Nothing to redo.");
        }
        var step = _redo.Pop();
        _undo.Push(step with { Before = _state });
        SetState(step.Before);
    }

    /// <summary>
    /// Writes the level while the game's reader would take it: a temporary file in the same folder, flushed,
    /// then renamed over the level. While it has a problem, or when the write fails, the file stays as it was.
    /// </summary>
    public SaveOutcome Save()
    {
        if (Problem is { } problem)
        {
            return new SaveOutcome(false, $"not saved: {problem}");
        }
        string json = ToJson();
        try
        {
            DurableFile.ReplaceAll(Path, Encoding.UTF8.GetBytes(json));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new SaveOutcome(false, $"not saved: {Path}: {e.Message}".ReplaceLineEndings(" "));
        }
        _diskJson = json;
        return new SaveOutcome(true, $"saved {Path}");
    }

    /// <summary>The reader's first objection to <paramref name="json"/>, or null.</summary>
    private static LevelProblem? Check(string source, string json)
    {
        try
        {
            LevelReader.Parse(source, Encoding.UTF8.GetBytes(json));
            return null;
        }
        catch (LevelFormatException e)
        {
            return new LevelProblem(e.PieceIndex, e.Place, e.Reason);
        }
    }

    /// <summary>The piece as the reader would read it back: at <paramref name="index"/>, only its type's fields.</summary>
    private static LevelPiece Normal(LevelPiece piece, int index)
    {
        var normal = new LevelPiece(piece.Type, index);
        foreach (var field in PieceFields.Of(piece.Type))
        {
            normal = PieceFieldValues.With(normal, field, PieceFieldValues.Get(piece, field));
        }
        return normal;
    }

    private static ImmutableList<LevelPiece> Numbered(IEnumerable<LevelPiece> pieces) =>
        pieces.Select((piece, index) => Normal(piece, index)).ToImmutableList();

    private SortedSet<int> Checked(IReadOnlyCollection<int> indices)
    {
        ArgumentNullException.ThrowIfNull(indices);
        var set = new SortedSet<int>(indices);
        if (set.Count > 0 && (set.Min < 0 || set.Max >= _state.Pieces.Count))
        {
            throw new ArgumentOutOfRangeException(nameof(indices), $"The level has pieces 0 to {_state.Pieces.Count - 1}.");
        }
        return set;
    }

    private void Apply(State next, string what)
    {
        if (_changeDepth == 0)
        {
            _undo.Push(new Step(_state, what));
            _redo.Clear();
        }
        SetState(next);
    }

    private void SetState(State next)
    {
        _state = next;
        Version++;
    }

    private void EndChange()
    {
        if (--_changeDepth > 0)
        {
            return;
        }
        var step = _change!;
        _change = null;
        // A drag that ends where it began is no step.
        if (step.Before.Name != _state.Name || !step.Before.Pieces.SequenceEqual(_state.Pieces))
        {
            _undo.Push(step);
            _redo.Clear();
        }
    }

    /// <summary>The level at one moment; nothing changes it, so an undo step keeps it whole.</summary>
    private sealed record State(string Name, ImmutableList<LevelPiece> Pieces);

    /// <summary>An undo (or redo) step: the level to go back to, and what the step did.</summary>
    private sealed record Step(State Before, string What);

    private sealed class Change(EditorLevel level) : IDisposable
    {
        private bool _disposed;

        public void Dispose()
        {
            if (!_disposed)
            {
                _disposed = true;
                level.EndChange();
            }
        }
    }
}
