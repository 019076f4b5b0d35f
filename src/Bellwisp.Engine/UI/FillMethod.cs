namespace Bellwisp.Engine.UI;

public enum FillMethod
{
    None,
    Horizontal,
    Vertical,

    /// <summary>A sector that sweeps a full turn as the fill amount goes from 0 to 1.</summary>
    Radial360,
}
