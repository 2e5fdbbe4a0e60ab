// Sine and cosine made of the basic operations alone (add, subtract, multiply, round to an integer, integer
// arithmetic), so a run turns its objects by the same bits on every machine: the system's sinf and cosf come from
// its C library and differ by a unit in the last place between libraries.
using System.Runtime.CompilerServices;

namespace Doroga.Platform;

/// <summary>Sine and cosine of a float angle in radians, the same bits on every platform and build. Worked out in
/// double (reduction by π/2, then the double kernels' polynomials) and rounded once to float, so a result is the
/// float nearest the true value but in the rarest cases, and then the next one.</summary>
public static class ExactMath
{
    /// <summary>The first simulation version whose rules turn by these functions; older ones keep the system's.</summary>
    public const int Since = 3;

    // π/2 in three parts: the first two of 33 bits each (an integer up to 2^20 times them is exact in double), then the
    // rest rounded to double.
    const double Pio2Hi = 1.57079632673412561417e+00;
    const double Pio2Mid = 6.07710050630396597660e-11;
    const double Pio2Lo = 2.02226624879595063154e-21;
    const double InvPio2 = 6.36619772367581382433e-01;
    const double Pio2 = 1.57079632679489655800e+00;
    /// <summary>Above this the quotient by π/2 outgrows 20 bits, and the reduction takes the long way.</summary>
    const double MediumLimit = 1.0e6;
    const double TwoToMinus63 = 1.0 / 9223372036854775808.0;

    // The polynomials of sin x / x - 1 and of cos x - 1 + x²/2 on [-π/4, π/4], good to double precision.
    const double S1 = -1.66666666666666324348e-01, S2 = 8.33333333332248946124e-03, S3 = -1.98412698298579493134e-04,
        S4 = 2.75573137070700676789e-06, S5 = -2.50507602534068634195e-08, S6 = 1.58969099521155010221e-10;
    const double C1 = 4.16666666666666019037e-02, C2 = -1.38888888888741095749e-03, C3 = 2.48015872894767294178e-05,
        C4 = -2.75573143513906633035e-07, C5 = 2.08757232129817482790e-09, C6 = -1.13596475577881948265e-11;

    /// <summary>The first 224 bits of 2/π, most significant first (the long reduction's table).</summary>
    static ReadOnlySpan<uint> TwoOverPi =>
    [
        0xA2F9836E, 0x4E441529, 0xFC2757D1, 0xF534DDC0, 0xDB629599, 0x3C439041, 0xFE5163AB,
    ];

    public static float Sin(float x)
    {
        var q = Reduce(x, out var r);
        return (float)((q & 1) == 0 ? ((q & 2) == 0 ? SinKernel(r) : -SinKernel(r)) : ((q & 2) == 0 ? CosKernel(r) : -CosKernel(r)));
    }

    public static float Cos(float x)
    {
        var q = Reduce(x, out var r);
        return (float)((q & 1) == 0 ? ((q & 2) == 0 ? CosKernel(r) : -CosKernel(r)) : ((q & 2) == 0 ? -SinKernel(r) : SinKernel(r)));
    }

    /// <summary>Both at once (one reduction).</summary>
    public static (float Sin, float Cos) SinCos(float x)
    {
        var q = Reduce(x, out var r);
        double s = SinKernel(r), c = CosKernel(r);
        return (q & 3) switch
        {
            0 => ((float)s, (float)c),
            1 => ((float)c, (float)-s),
            2 => ((float)-s, (float)-c),
            _ => ((float)-c, (float)s),
        };
    }

    /// <summary>Sine and cosine by the rules of a simulation version: the system's before <see cref="Since"/>, ours
    /// from it on.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static (float Sin, float Cos) SinCos(float x, int simulationVersion) =>
        simulationVersion >= Since ? SinCos(x) : MathF.SinCos(x);

    /// <summary>x = q·π/2 + r with |r| about π/4 at most; returns q (only its last two bits count). NaN and the
    /// infinities give NaN.</summary>
    static int Reduce(float x, out double r)
    {
        double d = x;
        var a = d < 0 ? -d : d;
        if (a <= 0.78539816339744828) { r = d; return 0; }
        if (a <= MediumLimit)
        {
            var n = Math.Round(d * InvPio2);
            r = ((d - n * Pio2Hi) - n * Pio2Mid) - n * Pio2Lo;
            return (int)n;
        }
        if (!float.IsFinite(x)) { r = double.NaN; return 0; }
        var q = ReduceLong(a, out r);
        if (d < 0) { r = -r; q = -q; }
        return q;
    }

    /// <summary>The reduction of a large angle (at least 2^19, at most float's largest) with the bits of 2/π: the
    /// float's 24-bit mantissa times a 96-bit window of them, in integers.</summary>
    static int ReduceLong(double a, out double r)
    {
        var bits = BitConverter.SingleToUInt32Bits((float)a);
        var m = (bits & 0x7FFFFF) | 0x800000;
        var e = (int)(bits >> 23) - 150; // a = m·2^e
        // Bits of 2/π before the window add multiples of 4 to the quotient and are left out; a window of 96 bits
        // starting at bit s (counting from 1 after the point) leaves an error below 2^-70 of a quarter turn.
        var s = Math.Max(1, e - 1);
        var window = Window(s);
        var p = (UInt128)m * window; // a·2/π = p·2^-shift, give or take multiples of 4
        var shift = s + 95 - e;
        var q = (int)(ulong)(p >> shift) & 3;
        var one = UInt128.One << shift;
        var f = p & (one - 1);
        var negative = f >= (one >> 1);
        var mag = negative ? one - f : f; // below half a quarter turn
        if (negative) q++;
        var top = (long)(ulong)(mag >> (shift - 63)); // below 2^62
        var t = top * TwoToMinus63;
        r = (negative ? -t : t) * Pio2;
        return q & 3;
    }

    /// <summary>Bits s .. s+95 of 2/π as an integer.</summary>
    static UInt128 Window(int s)
    {
        var first = s - 1; // bit index from 0
        var word = first >> 5;
        var off = first & 31;
        var table = TwoOverPi;
        UInt128 w = 0;
        // Four words hold the 96 bits and the offset into the first.
        for (var i = 0; i < 4; i++) w = (w << 32) | table[word + i];
        return (w >> (32 - off)) & ((UInt128.One << 96) - 1);
    }

    static double SinKernel(double x)
    {
        var z = x * x;
        var v = z * x;
        var p = S2 + z * (S3 + z * (S4 + z * (S5 + z * S6)));
        var y = x + v * (S1 + z * p);
        return y == 0 ? x : y; // -0 stays -0
    }

    static double CosKernel(double x)
    {
        var z = x * x;
        var p = z * (C1 + z * (C2 + z * (C3 + z * (C4 + z * (C5 + z * C6)))));
        var hz = 0.5 * z;
        var w = 1.0 - hz;
        return w + (((1.0 - w) - hz) + z * p);
    }
}
