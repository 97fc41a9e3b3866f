using System.Runtime.InteropServices;

namespace Decklore;

/// <summary>One 64-bit pattern seen as an unsigned integer or as a double; conversions are bit copies.</summary>
[StructLayout(LayoutKind.Explicit)]
public struct U64double
{
    [FieldOffset(0)]
    public ulong u64;

    [FieldOffset(0)]
    public double d;
}
