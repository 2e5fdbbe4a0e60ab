// Our own sine and cosine: the nearest floats at known angles (worked out to 300 bits), within a unit in the last
// place of the system's everywhere, and what a simulation version turns its objects by.
using System.Numerics;
using Doroga.Platform;
using Xunit;

namespace Doroga.Tests.Platform;

public sealed class ExactMathTests
{
    static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    /// <summary>Units in the last place between two finite floats.</summary>
    static long Ulps(float a, float b)
    {
        long ia = Bits(a), ib = Bits(b);
        if (ia < 0) ia = int.MinValue - ia;
        if (ib < 0) ib = int.MinValue - ib;
        return Math.Abs(ia - ib);
    }

    /// <summary>The angle the rules turn by for a number of degrees.</summary>
    static float Radians(float degrees) => degrees * (MathF.PI / 180f);

    // x, then the floats nearest its true sine and cosine.
    [Theory]
    [InlineData(0.5235987901687622f, 0.5f, 0.8660253882408142f)] // 30°
    [InlineData(0.7853981852531433f, 0.7071067690849304f, 0.7071067690849304f)] // 45°
    [InlineData(1.0471975803375244f, 0.866025447845459f, 0.4999999701976776f)] // 60°
    [InlineData(1.5707963705062866f, 1.0f, -4.371138828673793e-08f)] // 90°
    [InlineData(-1.5707963705062866f, -1.0f, -4.371138828673793e-08f)] // -90°
    [InlineData(2.356194496154785f, 0.7071067690849304f, -0.7071067690849304f)] // 135°
    [InlineData(3.1415927410125732f, -8.742277657347586e-08f, -1.0f)] // 180°
    [InlineData(4.71238899230957f, -1.0f, 1.1924880638503055e-08f)] // 270°
    [InlineData(6.2831854820251465f, 1.7484555314695172e-07f, 1.0f)] // 360°
    [InlineData(-12.566370964050293f, -3.4969110629390343e-07f, 1.0f)] // -720°
    [InlineData(174.53292846679688f, -0.9848071932792664f, 0.17365139722824097f)] // 10000°
    [InlineData(1.0f, 0.8414709568023682f, 0.5403022766113281f)]
    [InlineData(-1.0f, -0.8414709568023682f, 0.5403022766113281f)]
    [InlineData(0.5f, 0.4794255495071411f, 0.8775825500488281f)]
    [InlineData(10.0f, -0.5440211296081543f, -0.83907151222229f)]
    [InlineData(100.0f, -0.5063656568527222f, 0.8623188734054565f)]
    [InlineData(1000.0f, 0.8268795609474182f, 0.5623790621757507f)]
    [InlineData(12345.677734375f, -0.7042698860168457f, 0.7099323272705078f)]
    // Either side of where the reduction by π/2 in three parts gives way to the table of 2/π.
    [InlineData(999999.875f, -0.4640520513057709f, 0.8858079314231873f)]
    [InlineData(1000000.0f, -0.349993497133255f, 0.9367521405220032f)]
    [InlineData(1000000.125f, -0.23047341406345367f, 0.9730786085128784f)]
    [InlineData(10000000.0f, 0.4205477833747864f, -0.9072703719139099f)]
    [InlineData(10000000000.0f, -0.48750603199005127f, 0.8731196522712708f)]
    [InlineData(-3.000000060122632e+20f, -0.837547779083252f, -0.5463641285896301f)]
    [InlineData(3.4028234663852886e+38f, -0.5218765139579773f, 0.8530210256576538f)] // float's largest
    [InlineData(9.999999682655225e-21f, 9.999999682655225e-21f, 1.0f)]
    [InlineData(1.401298464324817e-45f, 1.401298464324817e-45f, 1.0f)] // the smallest subnormal
    public void GiveTheNearestFloatAtKnownAngles(float x, float sin, float cos)
    {
        Assert.Equal(Bits(sin), Bits(ExactMath.Sin(x)));
        Assert.Equal(Bits(cos), Bits(ExactMath.Cos(x)));
        var (s, c) = ExactMath.SinCos(x);
        Assert.Equal((Bits(sin), Bits(cos)), (Bits(s), Bits(c)));
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(90f, 1f, null)]
    [InlineData(-90f, -1f, null)]
    [InlineData(180f, null, -1f)]
    [InlineData(-180f, null, -1f)]
    [InlineData(30f, 0.5f, null)]
    [InlineData(360f, null, 1f)]
    public void AreExactWhereTheTrueValueIsAFloat(float degrees, float? sin, float? cos)
    {
        var (s, c) = ExactMath.SinCos(Radians(degrees));
        if (sin is { } es) Assert.Equal(Bits(es), Bits(s));
        if (cos is { } ec) Assert.Equal(Bits(ec), Bits(c));
    }

    [Fact]
    public void KeepTheSignOfZeroAndGiveNaNForNoAngle()
    {
        Assert.Equal(Bits(0f), Bits(ExactMath.Sin(0f)));
        Assert.Equal(Bits(-0f), Bits(ExactMath.Sin(-0f)));
        Assert.Equal(1f, ExactMath.Cos(-0f));
        foreach (var x in new[] { float.NaN, float.PositiveInfinity, float.NegativeInfinity })
        {
            Assert.True(float.IsNaN(ExactMath.Sin(x)));
            Assert.True(float.IsNaN(ExactMath.Cos(x)));
        }
    }

    /// <summary>Every 509th float of [-2π, 2π] (the rules' angles), every 1/64 degree of [-720°, 720°], and a spread
    /// over all finite floats: within one unit in the last place of the system's, odd and even, and SinCos the same
    /// as Sin and Cos.</summary>
    [Fact]
    public void StayWithinAUnitInTheLastPlaceOfTheSystemsEverywhere()
    {
        long worst = 0, differ = 0, count = 0;
        var worstAt = 0f;
        void Check(float x)
        {
            var s = ExactMath.Sin(x);
            var c = ExactMath.Cos(x);
            var (s2, c2) = ExactMath.SinCos(x);
            var (ms, mc) = MathF.SinCos(x);
            if (Bits(s) != Bits(s2) || Bits(c) != Bits(c2)) Assert.Fail($"SinCos({x:R}) is not (Sin, Cos)");
            if (Bits(ExactMath.Sin(-x)) != Bits(-s) || Bits(ExactMath.Cos(-x)) != Bits(c)) Assert.Fail($"not odd and even at {x:R}");
            var u = Math.Max(Ulps(s, ms), Ulps(c, mc));
            if (u > worst) (worst, worstAt) = (u, x);
            if (u > 0) differ++;
            count++;
        }
        var top = 2 * MathF.PI;
        for (var i = 0; i <= Bits(top); i += 509) Check(BitConverter.Int32BitsToSingle(i));
        for (var d = -720f; d <= 720f; d += 1f / 64) Check(Radians(d));
        var rnd = new Random(7);
        for (var i = 0; i < 300_000; i++)
        {
            var x = BitConverter.Int32BitsToSingle(rnd.Next() & 0x7F7FFFFF);
            Check(rnd.Next(2) == 0 ? x : -x);
        }
        Assert.True(worst <= 1, $"{worst} units in the last place from the system's at {worstAt:R}");
        Assert.True(differ < count / 20, $"{differ} of {count} differ from the system's");
    }

    /// <summary>A parent turned by a number of degrees, its child at (10, 4), and the child's trigger.</summary>
    static (GameObject Parent, GameObject Child) Turned(int simulation, float degrees)
    {
        var engine = Engine.Headless();
        engine.SimulationVersion = simulation;
        var parent = engine.Scene.Create("Parent");
        parent.LocalRotation = degrees;
        var child = engine.Scene.Create("Child", parent);
        child.LocalPosition = new Vector2(10, 4);
        child.AddTrigger(new Vector2(6, 3), new Vector2(1, 2));
        return (parent, child);
    }

    [Fact]
    public void VersionTwoTurnsByTheSystemsSineAndCosineAndLaterOnesByOurs()
    {
        // Angles where the two differ on this machine, if it has any in the sweep (glibc has many).
        var angles = new List<float> { 37f };
        for (var d = -90f; d <= 90f && angles.Count < 4; d += 0.25f)
        {
            var r = Radians(d);
            if (ExactMath.SinCos(r) != MathF.SinCos(r)) angles.Add(d);
        }
        foreach (var d in angles)
            foreach (var simulation in new[] { 2, 3, 4 })
            {
                var (sin, cos) = simulation >= 3 ? ExactMath.SinCos(Radians(d)) : MathF.SinCos(Radians(d));
                var (parent, child) = Turned(simulation, d);
                Vector2 Turn(Vector2 v) => new(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
                Assert.Equal(Turn(new Vector2(10, 4)), child.WorldPosition);
                Assert.Equal(Turn(new Vector2(3, -5)), parent.TransformPoint(new Vector2(3, -5)));
                var corners = new Vector2[4];
                child.Trigger!.WorldCorners(corners);
                var centre = Turn(new Vector2(10, 4)) + Turn(new Vector2(1, 2));
                Assert.Equal(centre - Turn(new Vector2(3, 0)) - Turn(new Vector2(0, 1.5f)), corners[0]);
                Assert.Equal(centre + Turn(new Vector2(3, 0)) + Turn(new Vector2(0, 1.5f)), corners[2]);
            }
    }
}
