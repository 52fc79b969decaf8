using System.Numerics;
using Honeyloft.Game.Data;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;

namespace Honeyloft.Game.Daily;

/// <summary>The falling cakes, their shadows and the splat and pop effects of the daily run.</summary>
internal sealed class DailyTemplates : IContentModule
{
    /// <summary>Contact layers: falling cakes meet shadows only, never each other or story objects.</summary>
    public const int CakeLayer = 1 << 8, ShadowLayer = 1 << 9;

    public const float CakeSize = 110;

    /// <summary>
    /// A cake drops up to 29 units a frame and contacts are tested once a frame, so the cake's area
    /// (100 high) and the shadow's (30 high) overlap over 130 units of fall: no cake can skip its shadow.
    /// </summary>
    public static readonly Vector2 CakeArea = new(100, 100), ShadowArea = new(90, 30);

    public const int PopFrames = 6;

    public void Register(ContentCatalog content)
    {
        for (int n = 1; n <= 11; n++)
        {
            int number = n;
            content.AddTemplate("Prefabs/Cake" + NumberText.Format(number), e => Cake(e, number));
        }
        content.AddTemplate("Prefabs3/Shadow", Shadow);
        content.AddTemplate("Prefabs3/CakeSplat", Splat);
        content.AddTemplate("Prefabs3/CakePop", Pop);
    }

    private static GameObject Cake(Engine e, int number)
    {
        GameObject o = e.CreateObject("Cake" + NumberText.Format(number));
        o.Tag = "Cakes";
        o.Add(new Image { Sprite = new Sprite(Sheets.Cakes, number - 1), Size = new Vector2(CakeSize, CakeSize) });
        o.Add(new ContactArea { Size = CakeArea, IsTrigger = false, Layer = CakeLayer, Mask = ShadowLayer });
        o.Add(new PhysicsBody());
        Ui.Element(o, b => b.Cake = true);
        return o;
    }

    private static GameObject Shadow(Engine e)
    {
        GameObject o = e.CreateObject("Shadow");
        // Starts as faint as the fade begins, so the first frame does not flash a dark shadow.
        o.Add(new Image { Sprite = new Sprite(Sheets.Shadow, 0), Size = new Vector2(120, 40), Color = Color4.White.WithAlpha(0.25f) });
        // Never the pointer's target, so a finger over a landing cake reaches the cake.
        o.Add(new ContactArea { Size = ShadowArea, IsTrigger = false, Layer = ShadowLayer, Mask = CakeLayer, PointerTarget = false });
        Ui.Element(o, b => b.Shadow = true);
        return o;
    }

    private static GameObject Splat(Engine e)
    {
        GameObject o = e.CreateObject("CakeSplat");
        o.Add(new Image { Sprite = new Sprite(Sheets.Splats, 0), Size = new Vector2(160, 110) });
        // The frame is the cake's number: splat n - 1 of the sheet belongs to cake n.
        o.Add(new Animation { Sheet = Sheets.Splats, FrameCount = 11, FrameParameter = "CakeNum", FrameOffset = -1 });
        return o;
    }

    private static GameObject Pop(Engine e)
    {
        GameObject o = e.CreateObject("CakePop");
        o.Add(new Image { Sprite = new Sprite(Sheets.Pop, 0), Size = new Vector2(170, 170) });
        o.Add(new Animation { Sheet = Sheets.Pop, FrameCount = PopFrames, FramesPerSecond = 15, Loop = false });
        o.Add(new PopEffect());
        return o;
    }
}
