namespace Bellwisp.Engine.Physics;

public enum ForceMode2D
{
    /// <summary>A force in newtons, integrated over the next physics step.</summary>
    Force,

    /// <summary>An instant change of momentum, in newton-seconds.</summary>
    Impulse,
}
