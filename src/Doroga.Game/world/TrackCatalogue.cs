// The element catalogue's draw: which kind follows the element in the other slot.
using Doroga.Platform;

namespace Doroga.World;

/// <summary>Draw numbers 1..42 and the kinds they give.</summary>
public static class TrackCatalogue
{
    /// <summary>Kinds up to this code are asphalt, the rest dirt.</summary>
    public const int LastAsphalt = 20;
    /// <summary>Asphalt-to-dirt piece (slot 1 only) and dirt-to-asphalt piece (slot 2 only).</summary>
    public const int AsfaltGrunt = 41, GruntAsfalt = 42;
    /// <summary>Plain tree stretches.</summary>
    public const int AsfaltDerevo = 1, GruntDerevo = 21;
    public const int AsfaltPerehod = 5, AsfaltTunnel = 9, GruntPesok = 25, GruntTunnel = 29;

    /// <summary>Kind code by draw number (index 1..42); tunnels are swapped out in KindOf.</summary>
    static readonly int[] Kinds =
    {
        0,
        1, 2, 3, 4, 5, 5, 5, 6, 6, 7, 7, 8, 8, 9, 9, 10, 11, 11, 12, 12,
        21, 22, 23, 24, 25, 25, 26, 26, 27, 27, 28, 28, 28, 29, 29, 30, 31, 31, 32, 32,
        41, 42,
    };

    /// <summary>The draw number for slot s (1 or 2) following kind p in the other slot; draws from 1 to 59 unless forced.</summary>
    public static int Choose(int slot, int p, GameRandom random)
    {
        // After a transition piece the plain tree stretch of the new surface is forced.
        if (p >= AsfaltGrunt) return slot == 1 ? AsfaltDerevo : GruntDerevo;
        var n = random.Range(1, 60);
        var asphalt = p <= LastAsphalt;
        if (n <= 40)
        {
            if (asphalt) return n <= 20 ? n : n - 20;
            return n <= 20 ? n + 20 : n;
        }
        if (slot == 1) return asphalt ? AsfaltGrunt : GruntDerevo;
        return asphalt ? AsfaltDerevo : GruntAsfalt;
    }

    /// <summary>The kind code a draw number gives when the other slot holds kind p.</summary>
    public static int KindOf(int draw, int p)
    {
        var k = draw >= 1 && draw < Kinds.Length ? Kinds[draw] : AsfaltDerevo;
        if (k == AsfaltTunnel && p == AsfaltTunnel) return AsfaltPerehod;
        if (k == GruntTunnel && p == GruntTunnel) return GruntPesok;
        return k;
    }
}
