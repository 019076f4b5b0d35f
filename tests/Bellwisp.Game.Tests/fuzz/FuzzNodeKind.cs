namespace Bellwisp.Fuzzing;

/// <summary>What a <see cref="FuzzNode"/> holds.</summary>
internal enum FuzzNodeKind
{
    Object,
    Array,

    /// <summary>A string value, escaped when written.</summary>
    String,

    /// <summary>Any token written as it is: numbers, true/false/null, and things JSON has no word for (NaN).</summary>
    Raw,
}
