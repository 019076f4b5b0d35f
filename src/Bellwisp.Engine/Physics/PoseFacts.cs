namespace Bellwisp.Engine.Physics;

/// <summary>What physics' write of a body's pose into its object found. Each stays true until anything but the next
/// such write of the same body changes the object or its chain; the position's also needs the body on the same spot,
/// to the bit.</summary>
[Flags]
internal enum PoseFacts : byte
{
    None = 0,

    /// <summary>The local position written is the one the object had, to the bit: the same spot through the same
    /// chain gives it again.</summary>
    SameLocalPosition = 1,

    /// <summary>The turn went under a parent whose world rotation is the identity, as the plain turn about z: the
    /// object's world rotation has no tilt.</summary>
    FlatTurn = 2,
}
