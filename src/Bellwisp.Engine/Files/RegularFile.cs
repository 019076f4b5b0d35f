using System.Runtime.InteropServices;

namespace Bellwisp.Engine.Files;

/// <summary>
/// Reads of files that come from outside the code (saved files, levels, scripts, settings): only a regular file,
/// and never more than a bound. A FIFO would block the open (and the signals with it) until a writer came; a
/// device such as /dev/zero reads as a length of 0 and then never ends.
/// </summary>
public static partial class RegularFile
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 1;
    private const int StatxModeOffset = 28;
    private const int StatxSize = 256;

    /// <summary>What the path is when it exists and is not a regular file ("a directory", "a FIFO", ...); null otherwise.</summary>
    public static string? SpecialKind(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!OperatingSystem.IsLinux())
        {
            return Directory.Exists(path) ? "a directory" : null;
        }

        byte[] status = new byte[StatxSize];
        if (Statx(AtFdCwd, path, 0, StatxType, status) != 0)
        {
            // Missing, or not reachable: the open that follows reports it as it is.
            return null;
        }

        int type = BitConverter.ToUInt16(status, StatxModeOffset) & 0xF000;
        return type switch
        {
            0x8000 => null,
            0x4000 => "a directory",
            0x1000 => "a FIFO",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            _ => "not a regular file",
        };
    }

    /// <summary>Throws an <see cref="IOException"/> that names the kind when the path exists and is not a regular file.</summary>
    public static void RequireRegularOrMissing(string path)
    {
        if (SpecialKind(path) is { } kind)
        {
            throw new NotRegularFileException(path, kind);
        }
    }

    /// <summary>The whole file, or null when there is none.</summary>
    /// <exception cref="IOException">It is not a regular file, it is longer than <paramref name="maxBytes"/>, or it cannot be read.</exception>
    public static byte[]? ReadAllBytesOrNull(string path, int maxBytes)
    {
        try
        {
            return ReadAllBytes(path, maxBytes);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The whole file.</summary>
    /// <exception cref="FileNotFoundException">There is no such file.</exception>
    /// <exception cref="IOException">It is not a regular file, it is longer than <paramref name="maxBytes"/>, or it cannot be read.</exception>
    public static byte[] ReadAllBytes(string path, int maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        RequireRegularOrMissing(path);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
        // The length is a hint only (files of /proc say 0); the read itself holds the bound.
        long hint = stream.CanSeek ? stream.Length : 0;
        if (hint > maxBytes)
        {
            throw new FileTooLongException(path, maxBytes);
        }

        var buffer = new byte[(int)Math.Max(hint, 0) + 1];
        int filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (buffer.Length > maxBytes)
                {
                    throw new FileTooLongException(path, maxBytes);
                }

                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, (long)maxBytes + 1));
            }

            int read = stream.Read(buffer, filled, buffer.Length - filled);
            if (read == 0)
            {
                break;
            }

            filled += read;
        }

        if (filled > maxBytes)
        {
            throw new FileTooLongException(path, maxBytes);
        }

        Array.Resize(ref buffer, filled);
        return buffer;
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int directory, string path, int flags, uint mask, [Out] byte[] status);
}
