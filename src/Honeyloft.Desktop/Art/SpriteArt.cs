using Raylib_cs;
using GameSheets = Honeyloft.Game.Data.Sheets;

namespace Honeyloft.Desktop.Art;

/// <summary>
/// Every picture of the game, drawn on the CPU by the game's own code. A picture is drawn at the
/// size the game shows it, one pixel per canvas unit, so the host can draw it unscaled.
/// </summary>
public static class SpriteArt
{
    /// <summary>How each of the game's sheets is drawn; the sheets and their counts are the game's.</summary>
    private static readonly Dictionary<string, Func<int, Canvas>> Table = new(StringComparer.Ordinal)
    {
        [GameSheets.Cakes] = CakeArt.Render,
        [GameSheets.PlayerMinis] = PeopleArt.Mini,
        [GameSheets.PlayerBody] = _ => PeopleArt.Body(),
        [GameSheets.PlayerBeards] = PeopleArt.Beard,
        [GameSheets.PlayerHairMale] = PeopleArt.HairMale,
        [GameSheets.PlayerMaleTops] = PeopleArt.MaleTop,
        [GameSheets.PlayerMaleBottoms] = _ => PeopleArt.Bottoms(),
        [GameSheets.PlayerHairFemale] = PeopleArt.HairFemale,
        [GameSheets.PlayerFemaleTops] = PeopleArt.FemaleTop,
        [GameSheets.Button] = UiArt.Button,
        [GameSheets.Backgrounds] = SceneryArt.Background,
        [GameSheets.Counter] = SceneryArt.Counter,
        [GameSheets.Conveyor] = SceneryArt.Conveyor,
        [GameSheets.Bubble] = _ => UiArt.Bubble(),
        [GameSheets.Shadow] = _ => EffectsArt.Shadow(),
        [GameSheets.Splats] = EffectsArt.Splat,
        [GameSheets.Pop] = EffectsArt.Pop,
        [GameSheets.Logo] = _ => LogoArt.Render(),
        [GameSheets.Icons] = IconArt.Render,
        [GameSheets.Panel] = UiArt.Panel,
    };

    /// <summary>Every sheet this art draws and the number of pictures it holds (the game's count).</summary>
    public static IReadOnlyDictionary<string, int> Sheets { get; } =
        GameSheets.Counts.Where(kv => Table.ContainsKey(kv.Key)).ToDictionary(kv => kv.Key, kv => kv.Value, StringComparer.Ordinal).AsReadOnly();

    /// <summary>A new RGBA8 image of one picture; the caller unloads it.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The sheet does not exist or has no picture at that index.</exception>
    public static Image Render(string sheet, int index) => Draw(sheet, index).ToImage();

    internal static Canvas Draw(string sheet, int index)
    {
        ArgumentNullException.ThrowIfNull(sheet);
        if (!Table.TryGetValue(sheet, out Func<int, Canvas>? draw) || !Sheets.TryGetValue(sheet, out int count))
        {
            throw new ArgumentOutOfRangeException(nameof(sheet), sheet, $"There is no picture sheet \"{sheet}\" (asked for picture {index}).");
        }

        if (index < 0 || index >= count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Picture sheet \"{sheet}\" has pictures 0 to {count - 1}, not {index}.");
        }

        return draw(index);
    }
}
