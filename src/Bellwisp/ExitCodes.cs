namespace Bellwisp;

/// <summary>The process exit codes; scripts and CI tell failures apart by them.</summary>
public static class ExitCodes
{
    public const int Success = 0;

    /// <summary>The run itself failed, e.g. a bot level not completed.</summary>
    public const int Failed = 1;

    /// <summary>Bad command line or script: nothing ran and the data dir was not touched.</summary>
    public const int Usage = 2;

    /// <summary>The data dir cannot be used: it cannot be created, or another Bellwisp is running on it.</summary>
    public const int DataDirUnusable = 3;
}
