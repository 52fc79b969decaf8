using Honeyloft.Game.Data;
using Honeyloft.Game.State;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;

namespace Honeyloft.Game.Menus;

/// <summary>
/// Three pips under an upgrade's price, one filled for each step bought, so the shop shows how far an
/// upgrade has gone before it reads "MAX".
/// </summary>
internal sealed class UpgradePips : Behaviour
{
    public const int Steps = 3;

    private const float PipSize = 16;
    private const float PipGap = 26;

    private static readonly Color4 Empty = MenuParts.Caramel.WithAlpha(0.25f);

    /// <summary>The record's step of this upgrade: 1 before any purchase, about 1.99 after three.</summary>
    public Func<PlayerData, float> Step = _ => 1f;

    private int _shown = -1;

    /// <summary>Steps bought for a step value: 1, 1.33, 1.6600001 and 1.9900001 give 0 to 3.</summary>
    public static int Bought(float step) => step >= 1.9f ? 3 : step >= 1.6f ? 2 : step >= 1.3f ? 1 : 0;

    public static void Build(Engine e, GameObject panel, string name, float x, float y, Func<PlayerData, float> step)
    {
        GameObject row = Ui.Node(e, panel, name + "Pips", x, y);
        for (int i = 0; i < Steps; i++)
        {
            Ui.Rect(e, row, name + "Pip" + NumberText.Format(i + 1), Empty, (i - 1) * PipGap, 0, PipSize, PipSize, PipSize / 2);
        }
        row.Add(new UpgradePips { Step = step });
    }

    protected override void OnFrame()
    {
        int bought = Bought(Step(SaveFiles.sf));
        if (bought == _shown)
        {
            return;
        }
        _shown = bought;
        for (int i = 0; i < Owner.ChildCount && i < Steps; i++)
        {
            if (Owner.GetChild(i).Get<Image>() is { } pip)
            {
                pip.Color = i < bought ? MenuParts.Caramel : Empty;
            }
        }
    }
}
