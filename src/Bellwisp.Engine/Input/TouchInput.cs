using System.Numerics;
using System.Runtime.InteropServices;

namespace Bellwisp.Engine.Input;

/// <summary>
/// Touches as the game sees them. The host reports pointer changes as they happen; the frame loop folds
/// them into this frame's touches at the start of the frame. A touch that ends shows as Ended for one
/// frame, then disappears.
/// </summary>
public sealed class TouchInput
{
    private readonly List<Touch> _touches = new();
    private readonly List<(int Id, Vector2 Position, bool Down)> _events = new();
    private readonly List<(int Id, Vector2 Position, bool Down)> _deferred = new();
    private readonly object _gate = new();
    // Set with a report or a change carried over to the next frame, under the gate: a frame with neither takes no lock.
    private volatile bool _pending;

    public int TouchCount => _touches.Count;

    /// <summary>True in the frame in which the first finger (id 0) went down.</summary>
    public bool PrimaryWentDown { get; private set; }

    /// <summary>True in the frame in which the first finger (id 0) was lifted.</summary>
    public bool PrimaryWentUp { get; private set; }

    public Touch GetTouch(int index) => _touches[index];

    /// <summary>Host side: a pointer went down or moved to <paramref name="position"/>.</summary>
    public void ReportDown(int fingerId, Vector2 position)
    {
        lock (_gate)
        {
            _events.Add((fingerId, position, true));
            _pending = true;
        }
    }

    /// <summary>Host side: a pointer was lifted.</summary>
    public void ReportUp(int fingerId)
    {
        lock (_gate)
        {
            _events.Add((fingerId, default, false));
            _pending = true;
        }
    }

    internal void BeginFrame()
    {
        PrimaryWentDown = false;
        PrimaryWentUp = false;
        // Last frame's ended touches go and the rest stand still, in one pass in place (a finger is held most frames).
        var touches = CollectionsMarshal.AsSpan(_touches);
        int kept = 0;
        for (int i = 0; i < touches.Length; i++)
        {
            if (touches[i].Phase != TouchPhase.Ended)
            {
                touches[kept++] = touches[i] with { Phase = TouchPhase.Stationary };
            }
        }
        if (kept < touches.Length)
        {
            _touches.RemoveRange(kept, touches.Length - kept);
        }
        if (!_pending)
        {
            return;
        }
        lock (_gate)
        {
            for (int e = 0; e < _events.Count; e++)
            {
                Apply(_events[e]);
            }
            _events.Clear();
            // Changes that must show in a later frame (a press and lift inside one frame) carry over.
            _events.AddRange(_deferred);
            _deferred.Clear();
            _pending = _events.Count > 0;
        }
    }

    private void Apply((int Id, Vector2 Position, bool Down) e)
    {
        if (_deferred.Count > 0)
        {
            _deferred.Add(e); // keep the order once anything waits for the next frame
            return;
        }
        int index = _touches.FindIndex(t => t.FingerId == e.Id);
        if (e.Down)
        {
            if (index < 0)
            {
                _touches.Add(new Touch(e.Id, e.Position, TouchPhase.Began));
                PrimaryWentDown |= e.Id == 0;
            }
            else if (_touches[index].Phase == TouchPhase.Ended)
            {
                // Lifted and put down again within one frame: the lift shows, the new press waits.
                _deferred.Add(e);
            }
            else
            {
                var phase = _touches[index].Phase == TouchPhase.Began ? TouchPhase.Began : TouchPhase.Moved;
                _touches[index] = new Touch(e.Id, e.Position, phase);
            }
        }
        else if (index >= 0 && _touches[index].Phase == TouchPhase.Began)
        {
            // Pressed this very frame: the game sees the press now and the lift next frame.
            _deferred.Add(e);
        }
        else if (index >= 0)
        {
            _touches[index] = _touches[index] with { Phase = TouchPhase.Ended };
            PrimaryWentUp |= e.Id == 0;
        }
    }
}
