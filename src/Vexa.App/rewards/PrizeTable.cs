using Vexa.Platform.Physics;

namespace Vexa.App.Rewards;

/// <summary>
/// The wheel's eight 45-degree sectors. An angle belongs to the sector above its lower bound up to
/// and including its upper bound; sector 0 wraps past 0 degrees.
/// </summary>
public static class PrizeTable
{
    public const int Sectors = 8;
    public const float SectorAngle = 45f;

    /// <summary>Prize of each sector, in sector order (rest angles 0, 45, … 315).</summary>
    public static readonly int[] Prizes = [10, 20, 25, 30, 35, 40, 50, 5];

    public static int SectorOf(float angle)
    {
        float a = RigidBody2D.Normalise(angle);
        if (a > 337.5f || a <= 22.5f) return 0;
        return (int)MathF.Ceiling((a - 22.5f) / SectorAngle);
    }

    public static float RestAngle(int sector) => sector * SectorAngle;

    /// <summary>The sector of a prize of the table, or -1.</summary>
    public static int SectorOfPrize(int prize) => Array.IndexOf(Prizes, prize);

    /// <summary>The sector whose prize is nearest in value; of two as near, the lower prize's.</summary>
    public static int NearestSector(int prize)
    {
        int best = 0;
        for (int i = 1; i < Prizes.Length; i++)
        {
            long d = Math.Abs((long)Prizes[i] - prize), bestD = Math.Abs((long)Prizes[best] - prize);
            if (d < bestD || (d == bestD && Prizes[i] < Prizes[best])) best = i;
        }
        return best;
    }
}
