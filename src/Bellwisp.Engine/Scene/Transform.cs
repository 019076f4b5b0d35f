using System.Numerics;
using System.Runtime.InteropServices;

namespace Bellwisp.Engine.Scene;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are derived and
/// cached; a change marks the whole subtree dirty. Rotations are quaternions inside, Euler degrees outside
/// (applied z, then x, then y).
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _worldDirty = true;
    // The world rotation, kept until this transform or an ancestor changes (physics reads it for every moving body).
    private Quaternion _worldRotation;
    private bool _rotationDirty = true;
    // The world rotation's inverse, kept until this transform or an ancestor changes: physics turns every moving
    // body's rotation into its parent's space each step, and the parent rarely turns.
    private Quaternion _inverseRotation;
    private bool _inverseRotationStale = true;
    // The world rotation is the identity to the bit, kept with its inverse (a level and its groups).
    private bool _unturned;
    // The world position as the getter below works it out while the world matrix is dirty, kept until the local
    // position, the parent or an ancestor changes: it does not depend on this transform's own rotation or scale,
    // so a spinning decoration's position, read every frame, costs no matrix product.
    private Vector3 _worldPosition;
    private bool _positionKept;
    // The inverse of the world matrix, kept until that matrix is recomputed: physics writes every moving body's
    // pose through its parent's inverse each step, and the parent (a level, the machine) rarely moves.
    private Matrix4x4 _worldToLocal;
    private bool _inverseStale = true;
    // Whether the built world matrix passes FlatAndBounded's test, kept until the matrix is rebuilt: a level or the
    // machine is asked for every trail on a ball below it each frame, and its matrix rarely changes.
    private FlatCheck _flatCheck;
    // Physics components on this object; most transforms have none.
    private List<ITransformListener>? _listeners;
    // Listeners on this transform and everything below it: a subtree without any that is already wholly marked
    // changed needs no second visit (its version is its ancestors' sum, below).
    private int _listenersBelow;
    // This transform's own share of Version.
    private int _ownVersion;
    private int _ownListeners;
    // Every child is wholly marked changed (and so everything below it), until one of them makes a kept pose afresh
    // (a child that joins is marked as it joins): a saw's blade and teeth, not read while it turns, need no visit
    // at each of its steps.
    private bool _childrenMarked;

    internal Transform(GameObject owner)
    {
        GameObject = owner;
    }

    public GameObject GameObject { get; }

    public Transform? Parent { get; private set; }

    public int ChildCount => _children.Count;

    /// <summary>Increases on every change of this transform or of an ancestor; physics uses it to spot moves.</summary>
    /// <remarks>The sum of this transform's own count and its ancestors', so a change need not visit the whole
    /// subtree to step it.</remarks>
    public int Version
    {
        get
        {
            int version = 0;
            for (var t = this; t is not null; t = t.Parent)
            {
                version = unchecked(version + t._ownVersion);
            }
            return version;
        }
    }

    public Transform GetChild(int index) => _children[index];

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkDirty(positionMoved: false);
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty(positionMoved: false);
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEuler(_localRotation);
        set => LocalRotation = EulerMath.FromEuler(value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                var local = Matrix4x4.CreateScale(_localScale)
                    * Matrix4x4.CreateFromQuaternion(_localRotation)
                    * Matrix4x4.CreateTranslation(_localPosition);
                if (Parent is null)
                {
                    _localToWorld = local;
                }
                else
                {
                    _localToWorld = local * Parent.LocalToWorldMatrix;
                    Parent._childrenMarked = false;
                }
                _worldDirty = false;
                _inverseStale = true;
                _flatCheck = FlatCheck.Unknown;
            }
            return _localToWorld;
        }
    }

    public Vector3 Position
    {
        get => WorldPosition(parentPassed: false);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>The world position; <paramref name="parentPassed"/> when the parent is known to pass
    /// <see cref="FlatAndBounded"/> (found by a child's check that went up through this transform).</summary>
    private Vector3 WorldPosition(bool parentPassed)
    {
        if (!_worldDirty)
        {
            return _localToWorld.Translation;
        }
        // The world matrix's translation row is the local one's times the parent's matrix, and the local
        // one's is 0 + the local position: so this is the very value the whole matrix would hold, without
        // building it (a body's object is written and then read once per step).
        if (_positionKept)
        {
            return _worldPosition;
        }
        var local = _localPosition + Vector3.Zero;
        _worldPosition = Parent is null ? local
            : OriginInParent(parentPassed, out var origin) ? origin
            : (Matrix4x4.CreateTranslation(local) * Parent.LocalToWorldMatrix).Translation;
        _positionKept = true;
        if (Parent is not null)
        {
            Parent._childrenMarked = false;
        }
        return _worldPosition;
    }

    /// <summary>
    /// The world position of a transform at its parent's origin (a trail or a skin on a ball) without building the
    /// parent's matrix, when that gives the same bits: the translation row of the product is then +0 times each of
    /// the parent's first three rows plus its translation row. With those rows finite every +0 product is a zero,
    /// so a coordinate that is not zero comes out as the parent's own; a zero one is +0 when the parent's z axis
    /// has a positive z (a +0 among the terms). Otherwise false, and the product is worked out.
    /// </summary>
    private bool OriginInParent(bool parentPassed, out Vector3 origin)
    {
        origin = default;
        var parent = Parent!;
        if (!(_localPosition == Vector3.Zero) || !(parentPassed || parent.FlatAndBounded(0)))
        {
            return false;
        }
        // A parent whose matrix is not built passed by its own pose and its parent's check (at a depth one more,
        // which a check from the parent itself passes too): its own shortcut, if it takes one, need not look again.
        var p = parent.WorldPosition(parentPassed: true);
        if (p.X == 0f || p.Y == 0f || !(MathF.Abs(p.X) <= Bound && MathF.Abs(p.Y) <= Bound && MathF.Abs(p.Z) <= Bound))
        {
            return false;
        }
        origin = new Vector3(p.X, p.Y, p.Z == 0f ? 0f : p.Z);
        return true;
    }

    private const float Bound = 1e6f;

    /// <summary>
    /// True when this transform's world matrix, built or not, has finite rows whose entries stay far below the
    /// float range, and a z axis with a positive z: a built matrix is read; an unbuilt one is turned only about z
    /// (its quaternion's x and y are zeros, so its z row is (±0, ±0, scale z) before the parent's), with a scale
    /// and a position within bounds, under a parent that is so too, a few levels up at most.
    /// </summary>
    private bool FlatAndBounded(int depth)
    {
        if (!_worldDirty)
        {
            if (_flatCheck == FlatCheck.Unknown)
            {
                _flatCheck = BuiltFlatAndBounded(_localToWorld) ? FlatCheck.Passed : FlatCheck.Failed;
            }
            return _flatCheck == FlatCheck.Passed;
        }
        var q = _localRotation;
        var s = _localScale;
        var p = _localPosition;
        if (depth == 4 || q.X != 0f || q.Y != 0f || !(MathF.Abs(q.Z) <= 2f && MathF.Abs(q.W) <= 2f)
            || !(s.Z >= 1e-2f && s.Z <= 100f && MathF.Abs(s.X) <= 100f && MathF.Abs(s.Y) <= 100f)
            || !Within(new Vector4(p, 0f)))
        {
            return false;
        }
        return Parent is null || Parent.FlatAndBounded(depth + 1);
    }

    /// <summary>The test of <see cref="FlatAndBounded"/> for a built world matrix.</summary>
    private static bool BuiltFlatAndBounded(in Matrix4x4 m) =>
        m.M33 >= 1e-6f && m.M33 <= Bound
        && Within(new Vector4(m.M11, m.M12, m.M13, m.M14)) && Within(new Vector4(m.M21, m.M22, m.M23, m.M24))
        && Within(new Vector4(m.M31, m.M32, m.M33, m.M34)) && Within(new Vector4(m.M41, m.M42, m.M43, m.M44));

    private static bool Within(Vector4 v) => MathF.Abs(v.X) <= Bound && MathF.Abs(v.Y) <= Bound && MathF.Abs(v.Z) <= Bound && MathF.Abs(v.W) <= Bound;

    private enum FlatCheck : byte
    {
        Unknown,
        Passed,
        Failed,
    }

    public Quaternion Rotation
    {
        get
        {
            if (Parent is null)
            {
                return _localRotation;
            }
            if (_rotationDirty)
            {
                _worldRotation = Parent.Rotation * _localRotation;
                _rotationDirty = false;
                Parent._childrenMarked = false;
            }
            return _worldRotation;
        }
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>The inverse of <see cref="Rotation"/>, the very value of <see cref="Quaternion.Inverse"/>.</summary>
    internal Quaternion InverseRotation
    {
        get
        {
            if (_inverseRotationStale)
            {
                var rotation = Rotation;
                _inverseRotation = Quaternion.Inverse(rotation);
                _unturned = SameBits(rotation, Quaternion.Identity) && SameBits(_inverseRotation, UnturnedInverse);
                _inverseRotationStale = false;
            }
            return _inverseRotation;
        }
    }

    /// <summary>Whether <see cref="Rotation"/> is the identity to the bit, zeros +0, and so <see cref="InverseRotation"/>
    /// (-0, -0, -0, 1).</summary>
    internal bool Unturned
    {
        get
        {
            if (_inverseRotationStale)
            {
                _ = InverseRotation;
            }
            return _unturned;
        }
    }

    private static readonly Quaternion UnturnedInverse = new(-0f, -0f, -0f, 1f);

    private static bool SameBits(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z)
        && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    /// <summary>World scale, ignoring any shear from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : _localScale * Parent.LossyScale;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // Physics asks this of a level or the machine for every moving body each step: the kept inverse is used
        // without copying the world matrix out first.
        if (_worldDirty || _inverseStale)
        {
            var matrix = LocalToWorldMatrix;
            if (_inverseStale)
            {
                Matrix4x4.Invert(matrix, out _worldToLocal);
                _inverseStale = false;
            }
        }
        return Vector3.Transform(world, _worldToLocal);
    }

    /// <summary>Sets local position and rotation with one change (one version step for physics, one pass over the children).</summary>
    internal void SetLocalPose(Vector3 localPosition, Quaternion localRotation)
    {
        // A body turning in place (a saw) writes the same position every step: its world position stays kept.
        // Equal here includes -0 against +0, which the position's sum with zero makes the same.
        bool moved = !(localPosition == _localPosition);
        _localPosition = localPosition;
        _localRotation = Quaternion.Normalize(localRotation);
        MarkDirty(moved);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    /// <summary>Rotates by Euler degrees, in local space (the default) or world space.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var delta = EulerMath.FromEuler(eulerDegrees);
        if (worldSpace)
        {
            Rotation = delta * Rotation;
        }
        else
        {
            LocalRotation = _localRotation * delta;
        }
    }

    /// <summary>Re-parents; by default the world position, rotation and scale stay as they are.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
        {
            return;
        }
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"Cannot parent '{GameObject.Name}' under its own descendant '{parent!.GameObject.Name}'.");
            }
        }

        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;
        bool wasActive = GameObject.ActiveInHierarchy;

        int version = Version;
        CountListenersAbove(-_listenersBelow);
        Parent?._children.Remove(this);
        Parent?.GameObject.MarkUiTargetsStale();
        Parent = parent;
        _positionKept = false;
        CountListenersAbove(_listenersBelow);
        // One past what it was under the old parent, for this transform and so for all below it.
        _ownVersion = unchecked(_ownVersion + version + 1 - Version);
        parent?._children.Add(this);
        parent?.GameObject.MarkUiTargetsStale();

        if (worldPositionStays)
        {
            Rotation = worldRotation;
            Position = worldPosition;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(
                parentScale.X == 0 ? worldScale.X : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? worldScale.Y : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? worldScale.Z : worldScale.Z / parentScale.Z);
        }
        else
        {
            MarkDirty();
        }

        GameObject.OnParentChanged(wasActive);
    }

    internal void DetachChild(Transform child) => _children.Remove(child);

    internal void AddListener(ITransformListener listener)
    {
        _listeners ??= new List<ITransformListener>(1);
        if (!_listeners.Contains(listener))
        {
            _listeners.Add(listener);
            _ownListeners++;
            _listenersBelow++;
            CountListenersAbove(1);
        }
    }

    internal void RemoveListener(ITransformListener listener)
    {
        if (_listeners is not null && _listeners.Remove(listener))
        {
            _ownListeners--;
            _listenersBelow--;
            CountListenersAbove(-1);
        }
    }

    private void CountListenersAbove(int change)
    {
        if (change == 0)
        {
            return;
        }
        for (var t = Parent; t is not null; t = t.Parent)
        {
            t._listenersBelow += change;
        }
    }

    /// <summary>Tells the listeners of a change: of the transform, or of its object's layer.</summary>
    internal void NotifyListeners()
    {
        if (_listeners is { } listeners)
        {
            for (int i = 0; i < listeners.Count; i++)
            {
                listeners[i].OnTransformChanged();
            }
        }
    }

    /// <summary>Marks this transform and its subtree changed; <paramref name="positionMoved"/> false when only
    /// its own rotation or scale changed, which leave its own world position as it was.</summary>
    private void MarkDirty(bool positionMoved = true)
    {
        _ownVersion = unchecked(_ownVersion + 1);
        if (_listeners is not null)
        {
            NotifyListeners();
        }
        _rotationDirty = true;
        _inverseRotationStale = true;
        if (positionMoved)
        {
            _positionKept = false;
        }
        if (_worldDirty && _children.Count == 0)
        {
            return;
        }
        _worldDirty = true;
        // Marking moves no child (listeners only queue themselves with physics). A child already wholly marked
        // has everything below it marked too (reading any pose below cleans the chain above it), so without
        // listeners below it there is nothing left to do there; with every child so, none need be visited.
        if (_childrenMarked && _listenersBelow == _ownListeners)
        {
            return;
        }
        var children = CollectionsMarshal.AsSpan(_children);
        for (int i = 0; i < children.Length; i++)
        {
            var child = children[i];
            if (child._listenersBelow == 0 && child._worldDirty && child._rotationDirty && !child._positionKept)
            {
                continue;
            }
            child.MarkDirty();
        }
        _childrenMarked = true;
    }
}
