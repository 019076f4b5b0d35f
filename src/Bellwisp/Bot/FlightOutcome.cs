namespace Bellwisp.Bot;

/// <summary>How a predicted flight ends.</summary>
internal enum FlightOutcome
{
    /// <summary>Still flying at the end of the horizon.</summary>
    Open,

    /// <summary>It reached the exit zone.</summary>
    Arrived,

    /// <summary>It ran into a corner of solid pieces, where the model cannot tell where it goes.</summary>
    Blocked,

    /// <summary>It touched a deadly piece.</summary>
    Died,
}
