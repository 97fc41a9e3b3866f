namespace Decklore;

/// <summary>State of the four Tausworthe components; <c>valid</c> stays 0 until seeded.</summary>
public sealed class RandomState
{
    public int valid;

    public ulong[] gen = new ulong[4];
}
