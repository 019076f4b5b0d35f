namespace Bellwisp.Engine.Physics;

public enum RigidbodyType2D
{
    /// <summary>Moved by forces, gravity and contacts.</summary>
    Dynamic,

    /// <summary>Moved only by its velocity or its transform; pushes dynamic bodies, ignores everything else.</summary>
    Kinematic,

    /// <summary>Does not move by itself.</summary>
    Static,
}
