using Raylib_cs;

namespace Honeyloft.Desktop.Art;

/// <summary>
/// Every picture of the game, drawn on the CPU by the game's own code. A picture is drawn at the
/// size the game shows it, one pixel per canvas unit, so the host can draw it unscaled.
/// </summary>
public static class SpriteArt
{
    private static readonly Dictionary<string, (int Count, Func<int, Canvas> Draw)> Table = new(StringComparer.Ordinal)
    {
        ["Sprites/Cakes"] = (11, CakeArt.Render),
        ["Sprites/PlayerMinis"] = (82, PeopleArt.Mini),
        ["Sprites/PlayerBody"] = (1, _ => PeopleArt.Body()),
        ["Sprites/PlayerBeards"] = (11, PeopleArt.Beard),
        ["Sprites/PlayerHairMale"] = (26, PeopleArt.HairMale),
        ["Sprites/PlayerMaleTops"] = (10, PeopleArt.MaleTop),
        ["Sprites/PlayerMaleBottoms"] = (1, _ => PeopleArt.Bottoms()),
        ["Sprites/PlayerHairFemale"] = (8, PeopleArt.HairFemale),
        ["Sprites/PlayerFemaleTops"] = (6, PeopleArt.FemaleTop),
        ["Sprites/Button"] = (5, UiArt.Button),
        ["Sprites/Backgrounds"] = (4, SceneryArt.Background),
        ["Sprites/Counter"] = (2, SceneryArt.Counter),
        ["Sprites/Conveyor"] = (8, SceneryArt.Conveyor),
        ["Sprites/Bubble"] = (1, _ => UiArt.Bubble()),
        ["Sprites/Shadow"] = (1, _ => EffectsArt.Shadow()),
        ["Sprites/Splats"] = (11, EffectsArt.Splat),
        ["Sprites/Pop"] = (6, EffectsArt.Pop),
        ["Sprites/Logo"] = (1, _ => LogoArt.Render()),
        ["Sprites/Icons"] = (24, IconArt.Render),
        ["Sprites/Panel"] = (3, UiArt.Panel),
    };

    /// <summary>Every sheet path and the number of pictures it holds.</summary>
    public static IReadOnlyDictionary<string, int> Sheets { get; } =
        Table.ToDictionary(kv => kv.Key, kv => kv.Value.Count, StringComparer.Ordinal).AsReadOnly();

    /// <summary>A new RGBA8 image of one picture; the caller unloads it.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The sheet does not exist or has no picture at that index.</exception>
    public static Image Render(string sheet, int index) => Draw(sheet, index).ToImage();

    internal static Canvas Draw(string sheet, int index)
    {
        ArgumentNullException.ThrowIfNull(sheet);
        if (!Table.TryGetValue(sheet, out var entry))
            throw new ArgumentOutOfRangeException(nameof(sheet), sheet, $"There is no picture sheet \"{sheet}\" (asked for picture {index}).");
        if (index < 0 || index >= entry.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Picture sheet \"{sheet}\" has pictures 0 to {entry.Count - 1}, not {index}.");
        return entry.Draw(index);
    }
}
