using System.Runtime.InteropServices;

namespace Velk.Client.Core.Values;

/// <summary>
/// Tells a regular file from a pipe, a socket or a device without opening it (opening a pipe waits for
/// a writer). On Linux the file type comes from statx, whose layout is the same on every architecture;
/// elsewhere every existing file counts as regular.
/// </summary>
internal static class RegularFile
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int ModeOffset = 28;   // stx_mask, stx_blksize, stx_attributes, stx_nlink, stx_uid, stx_gid
    private const int TypeMask = 0xF000;
    private const int Regular = 0x8000;
    private static bool _unavailable;

    [DllImport("libc", SetLastError = true, EntryPoint = "statx")]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    /// <summary>False for an existing path that is anything but a regular file (links are followed).</summary>
    public static bool Is(string path)
    {
        if (!OperatingSystem.IsLinux() || _unavailable) return true;
        var buffer = new byte[256];
        try
        {
            if (Statx(AtFdCwd, path, 0, StatxType, buffer) != 0) return false;
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            _unavailable = true;
            return true;
        }
        return (BitConverter.ToUInt16(buffer, ModeOffset) & TypeMask) == Regular;
    }
}
