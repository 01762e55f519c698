using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace F;

/// <summary>
/// Asks the kernel to back a large array with 2 MB pages where it can (Linux transparent huge pages in "madvise"
/// mode, the common default). A table of millions of slots then takes about one page fault per 2 MB instead of 512,
/// and far fewer address-translation misses as it is written all over.
/// </summary>
/// <remarks>Only a hint: the array's contents and size do not change, and on other systems, or where the kernel
/// refuses, nothing happens. It must come before the array's memory is first written, since pages already in
/// place stay small.</remarks>
internal static partial class LargePages
{
    private const int kHugePageSize = 2 << 20;
    private const int kAdviseHugePage = 14; // MADV_HUGEPAGE

    private static bool s_unavailable = !OperatingSystem.IsLinux();

    public static unsafe void Advise<T>(T[] array)
    {
        if (s_unavailable)
            return;
        fixed (byte* data = &Unsafe.As<T, byte>(ref MemoryMarshal.GetArrayDataReference(array)))
        {
            // Only the 2 MB pages that lie wholly inside the array: the memory around it belongs to other objects.
            nint start = (nint)data;
            nint end = start + (nint)((long)array.Length * Unsafe.SizeOf<T>());
            nint first = (start + kHugePageSize - 1) & ~(nint)(kHugePageSize - 1);
            nint last = end & ~(nint)(kHugePageSize - 1);
            if (last <= first)
                return;
            try
            {
                _ = Madvise(first, (nuint)(last - first), kAdviseHugePage);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                s_unavailable = true;
            }
        }
    }

    [LibraryImport("libc", EntryPoint = "madvise")]
    private static partial int Madvise(nint address, nuint length, int advice);
}
