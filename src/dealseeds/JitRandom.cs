using System.Globalization;

namespace Decklore;

/// <summary>
/// The combined Tausworthe generator (period about 2^223) behind LuaJIT's math.random and
/// math.randomseed, reproduced bit for bit so a deal number gives the same draws as the scripts.
/// </summary>
public sealed class JitRandom
{
    /// <summary>When set, all-integer calls answer a truncated 32-bit integer, as a dual-number LuaJIT build does.</summary>
    public static bool LJ_DUALNUM { get; set; } = true;

    public RandomState rs = new();

    /// <summary>Seeds from a double, as math.randomseed(d).</summary>
    public void randomseed(double d)
    {
        // Low byte first: 64 - k of the four components.
        uint c = 0x11090601;
        var u = new U64double();
        for (int i = 0; i < 4; i++)
        {
            ulong m = 1UL << (int)(c & 255);
            c >>= 8;
            // Two separately rounded operations; .NET never fuses them into a multiply-add on its own.
            d = d * 3.14159265358979323846 + 2.7182818284590452354;
            u.d = d;
            if (u.u64 < m)
                u.u64 += m; // keeps a set bit among the top k bits
            rs.gen[i] = u.u64;
        }
        rs.valid = 1;
        for (int i = 0; i < 10; i++)
            lj_math_random_step(rs);
    }

    /// <summary>As math.random: no argument gives [0, 1); (m) gives [1, m]; (m, n) gives [m, n].</summary>
    public double random(params object?[]? args)
    {
        double d = Next01();
        int n = args?.Length ?? 0;
        if (n == 0)
            return d;
        bool isInt = ToNumber(args![0], out double r1);
        if (n == 1)
        {
            d = Math.Floor(d * r1) + 1.0;
        }
        else
        {
            isInt &= ToNumber(args[1], out double r2);
            d = Math.Floor(d * (r2 - r1 + 1.0)) + r1;
        }
        if (LJ_DUALNUM && isInt)
            return (int)d;
        return d;
    }

    /// <summary>random(n) with a 32-bit integer argument, without boxing.</summary>
    internal int RandomInt(int n) => (int)(Math.Floor(Next01() * n) + 1.0);

    internal double Next01()
    {
        if (rs.valid == 0)
            randomseed(0.0);
        var u = new U64double { u64 = lj_math_random_step(rs) };
        return u.d - 1.0;
    }

    /// <summary>One step of all four components; the low 52 bits of their XOR become a double in [1, 2).</summary>
    public static ulong lj_math_random_step(RandomState rs)
    {
        ulong r = 0;
        ulong[] g = rs.gen;
        TW223_GEN(g, ref r, 0, 63, 31, 18);
        TW223_GEN(g, ref r, 1, 58, 19, 28);
        TW223_GEN(g, ref r, 2, 55, 24, 7);
        TW223_GEN(g, ref r, 3, 47, 21, 8);
        return (r & 0x000FFFFFFFFFFFFFUL) | 0x3FF0000000000000UL;
    }

    public static void TW223_GEN(ulong[] gen, ref ulong r, int i, int k, int q, int s)
    {
        ulong z = gen[i];
        z = (((z << q) ^ z) >> (k - s)) ^ ((z & (ulong.MaxValue << (64 - k))) << s);
        r ^= z;
        gen[i] = z;
    }

    /// <summary>Numeric value of an argument; true when it is a 32-bit integer (the dual-number integer case).</summary>
    private static bool ToNumber(object? arg, out double value)
    {
        switch (arg)
        {
            case int i:
                value = i;
                return true;
            case short or sbyte or byte or ushort:
                value = Convert.ToInt32(arg, CultureInfo.InvariantCulture);
                return true;
            case long l:
                value = l;
                return l is >= int.MinValue and <= int.MaxValue;
            case uint ui:
                value = ui;
                return ui <= int.MaxValue;
            case ulong ul:
                value = ul;
                return ul <= int.MaxValue;
            case double dv:
                value = dv;
                return false;
            case float f:
                value = f;
                return false;
            case decimal m:
                value = (double)m;
                return false;
            case string s when double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double parsed):
                value = parsed;
                return false;
            default:
                throw new ArgumentException($"random takes numbers, but was given {arg ?? "nil"}; pass integers or doubles.", nameof(arg));
        }
    }
}
