using Honeyloft.Platform;
using Honeyloft.Platform.Services;

namespace Honeyloft.Game.Story;

/// <summary>
/// The draws behind a customer: which cake it wants and the colours a layered customer is tinted with.
/// </summary>
public static class CustomerLooks
{
    public static readonly Color4[] Skin =
    [
        Color4.FromBytes(232, 181, 146), Color4.FromBytes(194, 148, 120), Color4.FromBytes(193, 139, 103),
        Color4.FromBytes(194, 145, 112), Color4.FromBytes(188, 134, 97), Color4.FromBytes(181, 122, 83),
        Color4.FromBytes(148, 106, 78), Color4.FromBytes(148, 107, 82), Color4.FromBytes(94, 68, 50),
        Color4.FromBytes(89, 71, 60),
    ];

    // Two rows repeat a colour on purpose: that colour comes up twice as often.
    public static readonly Color4[] Hair =
    [
        Color4.FromBytes(63, 40, 26), Color4.FromBytes(18, 13, 9), Color4.FromBytes(173, 173, 173),
        Color4.FromBytes(179, 179, 179), Color4.FromBytes(121, 85, 72), Color4.FromBytes(17, 17, 17),
        Color4.FromBytes(255, 224, 130), Color4.FromBytes(34, 34, 34), Color4.FromBytes(54, 43, 36),
        Color4.FromBytes(50, 40, 34), Color4.FromBytes(43, 41, 40), Color4.FromBytes(57, 43, 33),
        Color4.FromBytes(52, 39, 32), Color4.FromBytes(43, 41, 40), Color4.FromBytes(27, 26, 26),
        Color4.FromBytes(136, 67, 47), Color4.FromBytes(125, 83, 46), Color4.FromBytes(146, 72, 50),
        Color4.FromBytes(70, 46, 34), Color4.FromBytes(86, 48, 48), Color4.FromBytes(62, 47, 37),
        Color4.FromBytes(203, 192, 151), Color4.FromBytes(209, 191, 137), Color4.FromBytes(173, 153, 92),
    ];

    public static readonly Color4[] Bottoms =
    [
        Color4.FromBytes(41, 48, 94), Color4.FromBytes(148, 148, 148), Color4.FromBytes(59, 40, 40),
        Color4.FromBytes(34, 34, 34), Color4.FromBytes(96, 125, 139), Color4.FromBytes(51, 51, 51),
        Color4.FromBytes(48, 40, 35),
    ];

    public static readonly Color4[] Tops =
    [
        Color4.FromBytes(189, 100, 100), Color4.FromBytes(189, 154, 100), Color4.FromBytes(124, 166, 162),
        Color4.FromBytes(143, 189, 100), Color4.FromBytes(100, 139, 189), Color4.FromBytes(100, 103, 189),
        Color4.FromBytes(143, 100, 189), Color4.FromBytes(186, 100, 189), Color4.FromBytes(189, 100, 151),
        Color4.FromBytes(189, 100, 151), Color4.FromBytes(68, 84, 57), Color4.FromBytes(57, 52, 49),
        Color4.FromBytes(116, 66, 66), Color4.FromBytes(48, 40, 35), Color4.FromBytes(38, 50, 56),
        Color4.FromBytes(99, 84, 84), Color4.FromBytes(117, 117, 117), Color4.FromBytes(50, 52, 71),
        Color4.FromBytes(134, 97, 33), Color4.FromBytes(106, 84, 117), Color4.FromBytes(65, 85, 57),
        Color4.FromBytes(255, 255, 255),
    ];

    /// <summary>The wish of a whole-figure customer: the higher cake numbers grow likelier with variety.</summary>
    public static float Kind1Wish(IRandom random, float cakeLimit)
    {
        ArgumentNullException.ThrowIfNull(random);
        if (cakeLimit == 6)
        {
            return random.Range(1, 7);
        }
        if (cakeLimit > 6 && cakeLimit < 10)
        {
            int r = random.Range(1, 21);
            return r < 7 ? random.Range(1, 7) : random.Range(7, 10);
        }
        if (cakeLimit > 9 && cakeLimit < 11)
        {
            int r = random.Range(1, 31);
            if (r >= 7 && r <= 19)
            {
                return random.Range(7, 10);
            }
            return r < 7 ? random.Range(1, 7) : 10;
        }
        if (cakeLimit >= 11)
        {
            int r = random.Range(1, 41);
            if (r >= 7 && r <= 19)
            {
                return random.Range(7, 10);
            }
            if (r >= 20 && r <= 29)
            {
                return 10;
            }
            return r >= 30 ? 11 : random.Range(1, 7);
        }
        // A variety below the smallest never comes from the shift set-up; such a customer wants nothing.
        return 0;
    }

    /// <summary>
    /// The wish of a layered customer: the whole part of a real draw from 1 to the variety, so the highest
    /// number comes up only when the draw lands exactly on the upper end.
    /// </summary>
    public static float Kind2Wish(IRandom random, float cakeLimit)
    {
        ArgumentNullException.ThrowIfNull(random);
        return MathF.Floor(random.Range(1f, cakeLimit));
    }

    /// <summary>Two customers in a row never want the same cake: a repeat steps one number down (1 goes up).</summary>
    public static float AvoidRepeat(float wanted, float previousWanted)
    {
        float p = MathF.Floor(previousWanted);
        if (wanted != p)
        {
            return wanted;
        }
        return wanted == 1 ? 2 : wanted - 1;
    }

    /// <summary>Coins for a serve, by the cake number the customer wanted.</summary>
    public static float Earnings(float wanted)
    {
        if (wanted < 6)
        {
            return 10;
        }
        if (wanted < 10)
        {
            return 25;
        }
        if (wanted == 10)
        {
            return 35;
        }
        return wanted == 11 ? 50 : 0;
    }
}
