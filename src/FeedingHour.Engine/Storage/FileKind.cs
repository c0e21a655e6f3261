using System.Runtime.InteropServices;

namespace FeedingHour.Engine.Storage;

/// <summary>What a path names once its symbolic links are followed.</summary>
internal enum FileKind
{
    Missing,
    RegularFile,
    Directory,

    /// <summary>A named pipe, a device or a socket: opening one to read can block for ever, or never end.</summary>
    Special,
}

/// <summary>
/// Tells a regular file from a named pipe or a device before anything opens it. The runtime's own
/// file information cannot: it calls a pipe a normal file of length zero, and opening a pipe to read
/// waits until some other process writes to it.
/// </summary>
internal static class FileKinds
{
    private const int AtCurrentDirectory = -100;
    private const uint StatxType = 0x1;
    private const int StatxModeOffset = 28;
    private const int StatxBufferBytes = 256;
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;
    private const int DirectoryType = 0x4000;

    private static bool statxMissing;

    public static FileKind Of(string path)
    {
        if (Directory.Exists(path))
        {
            return FileKind.Directory;
        }

        if (!File.Exists(path))
        {
            return FileKind.Missing;
        }

        return OperatingSystem.IsLinux() && !Volatile.Read(ref statxMissing) ? LinuxKind(path) : FileKind.RegularFile;
    }

    /// <summary>"a named pipe or a device", for messages.</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Directory => "a folder",
        FileKind.Special => "a named pipe, a device or a socket",
        FileKind.Missing => "missing",
        _ => "a file",
    };

    private static FileKind LinuxKind(string path)
    {
        // statx has one layout on every Linux architecture, unlike stat; the type sits in stx_mode.
        var buffer = new byte[StatxBufferBytes];
        try
        {
            var name = System.Text.Encoding.UTF8.GetBytes(path + "\0");
            if (NativeMethods.statx(AtCurrentDirectory, name, 0, StatxType, buffer) != 0)
            {
                // Gone between the two checks, or not ours to look at: opening it will say which.
                return FileKind.RegularFile;
            }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // A C library without statx: fall back to trusting the runtime, as other systems do.
            Volatile.Write(ref statxMissing, true);
            return FileKind.RegularFile;
        }

        var mode = BitConverter.ToUInt16(buffer, StatxModeOffset) & TypeMask;
        return mode switch
        {
            RegularType => FileKind.RegularFile,
            DirectoryType => FileKind.Directory,
            _ => FileKind.Special,
        };
    }

    private static class NativeMethods
    {
#pragma warning disable SYSLIB1054 // The engine builds without unsafe code, which the source-generated form needs.
        [DllImport("libc", SetLastError = true)]
#pragma warning restore SYSLIB1054
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int statx(int directory, byte[] nullTerminatedPath, int flags, uint mask, byte[] buffer);
    }
}
