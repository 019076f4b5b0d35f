/*
 * Holds calls scheduled for a later point in scaled time and runs them when RunDue finds them due.
 * Add turns a method name into a bound delegate up front, so a wrong name fails there and not when
 * the call falls due. Entries belong to a component: destroying it cancels them through CancelAll,
 * while merely disabling it leaves them pending.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Bellwisp.Engine.Scene;

/// <summary>Delayed calls of a component's parameterless method by name, on scaled time.</summary>
internal sealed class InvokeList
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MethodCache = new();

    private readonly Scene _scene;
    private readonly List<Entry> _entries = new();

    public InvokeList(Scene scene)
    {
        _scene = scene;
    }

    public void Add(Component owner, string methodName, float delaySeconds)
    {
        // The lookup is cached per runtime type and name, misses included, so reflection runs
        // about once for each pair.
        var method = MethodCache.GetOrAdd((owner.GetType(), methodName), static key =>
            key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes));
        if (method is null)
        {
            throw new ArgumentException($"{owner.GetType().Name} has no parameterless method named '{methodName}'.", nameof(methodName));
        }
        // The method must return void, or binding it to Action throws here.
        var call = (Action)Delegate.CreateDelegate(typeof(Action), owner, method);
        _entries.Add(new Entry(owner, methodName, call, _scene.Engine.Time.Time + Math.Max(0f, delaySeconds)));
    }

    public void Cancel(Component owner, string methodName) =>
        _entries.RemoveAll(e => ReferenceEquals(e.Owner, owner) && e.MethodName == methodName);

    public void CancelAll(Component owner) => _entries.RemoveAll(e => ReferenceEquals(e.Owner, owner));

    public bool IsPending(Component owner, string methodName) =>
        _entries.Exists(e => ReferenceEquals(e.Owner, owner) && e.MethodName == methodName);

    /// <summary>Runs every call that is due, in the order they fall due; drops those whose object is gone.</summary>
    public void RunDue()
    {
        if (_entries.Count == 0)
        {
            return;
        }
        double now = _scene.Engine.Time.Time;
        while (true)
        {
            int next = -1;
            for (int i = 0; i < _entries.Count; i++)
            {
                // The strict comparison keeps the earlier entry on a tie: with 2.0, 1.5, 1.5 all
                // due, index 1 runs first, then 2, then 0.
                if (_entries[i].DueAt <= now && (next < 0 || _entries[i].DueAt < _entries[next].DueAt))
                {
                    next = i;
                }
            }
            if (next < 0)
            {
                return;
            }
            var entry = _entries[next];
            // Removed before the call so that the method can add or cancel entries freely; the
            // search then restarts from scratch.
            _entries.RemoveAt(next);
            if (entry.Owner.IsDestroyed || entry.Owner.GameObject.IsDestroyed)
            {
                continue;
            }
            try
            {
                entry.Call();
            }
            catch (Exception e)
            {
                _scene.Engine.ReportException(e, entry.Owner, entry.MethodName);
            }
        }
    }

    private readonly record struct Entry(Component Owner, string MethodName, Action Call, double DueAt);
}
