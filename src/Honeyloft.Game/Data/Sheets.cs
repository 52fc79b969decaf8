/*
 * Names the picture sheets by path and lists how many pictures each one holds. The same path
 * strings serve as keys of Counts and as the sheet of a Sprite, while the index constants pick a
 * picture within a sheet. At registration Module passes each entry of Counts to the content
 * catalog. Indexes start at 0, so a sheet's last picture is its count less one.
 */
using Honeyloft.Platform;

namespace Honeyloft.Game.Data;

/// <summary>The picture sheets of the game and how many pictures each holds.</summary>
public static class Sheets
{
    /// <summary>
    /// Cake n shows picture n - 1, so the count of 11 has to match the templates Cake1 to Cake11
    /// and the highest result of Mechanics.CakeKinds.
    /// </summary>
    public const string Cakes = "Sprites/Cakes";
    public const string PlayerMinis = "Sprites/PlayerMinis";
    public const string PlayerBody = "Sprites/PlayerBody";
    public const string PlayerBeards = "Sprites/PlayerBeards";
    public const string PlayerHairMale = "Sprites/PlayerHairMale";
    public const string PlayerMaleTops = "Sprites/PlayerMaleTops";
    public const string PlayerMaleBottoms = "Sprites/PlayerMaleBottoms";
    public const string PlayerHairFemale = "Sprites/PlayerHairFemale";
    public const string PlayerFemaleTops = "Sprites/PlayerFemaleTops";
    /// <summary>
    /// Ui.Button takes its face from here by the Button constants, 0 to 4, which fill the count of
    /// 5.
    /// </summary>
    public const string Button = "Sprites/Button";
    public const string Backgrounds = "Sprites/Backgrounds";
    public const string Counter = "Sprites/Counter";
    public const string Conveyor = "Sprites/Conveyor";
    public const string Bubble = "Sprites/Bubble";
    public const string Shadow = "Sprites/Shadow";
    /// <summary>
    /// Keeps the order of the Cakes sheet: CakeNum 7 with the template's offset of -1 shows picture
    /// 6, the splat of cake 7.
    /// </summary>
    public const string Splats = "Sprites/Splats";
    /// <summary>
    /// The count equals DailyTemplates.PopFrames; six frames at 15 a second play for 0.4 seconds
    /// before PopEffect removes the object.
    /// </summary>
    public const string Pop = "Sprites/Pop";
    public const string Logo = "Sprites/Logo";
    public const string Icons = "Sprites/Icons";
    public const string Panel = "Sprites/Panel";

    /// <summary>Every sheet with its picture count; the window's art must draw each picture.</summary>
    public static readonly IReadOnlyDictionary<string, int> Counts = new Dictionary<string, int>
    {
        [Cakes] = 11,
        [PlayerMinis] = 82,
        [PlayerBody] = 1,
        [PlayerBeards] = 11,
        [PlayerHairMale] = 26,
        [PlayerMaleTops] = 10,
        [PlayerMaleBottoms] = 1,
        [PlayerHairFemale] = 8,
        [PlayerFemaleTops] = 6,
        [Button] = 5,
        [Backgrounds] = 4,
        [Counter] = 2,
        [Conveyor] = 8,
        [Bubble] = 1,
        [Shadow] = 1,
        [Splats] = 11,
        [Pop] = 6,
        [Logo] = 1,
        [Icons] = 24,
        [Panel] = 3,
    };

    /// <summary>Background pictures.</summary>
    public const int CafeBackground = 0, DailyBackground = 1, MenuBackground = 2, PlainBackground = 3;

    /// <summary>Button faces by index.</summary>
    public const int ButtonDailyOpen = 0, ButtonOn = 1, ButtonPlain = 2, ButtonDailyPlayed = 3, ButtonOff = 4;

    /// <summary>Icons by index.</summary>
    public const int IconCoin = 0, IconPause = 1, IconBack = 2, IconGear = 3, IconTrophy = 4, IconBag = 5, IconGlobe = 6,
        IconMegaphone = 7, IconChat = 8, IconShield = 9, IconPlay = 10, IconPencil = 11, IconFilm = 12, IconMusic = 13,
        IconSpeaker = 14, IconRotate = 15, IconEye = 16, IconCake = 17, IconClock = 18, IconSpeed = 19, IconHeart = 20,
        IconSun = 21, IconCakes = 22, IconCalendar = 23;

    /// <summary>Panels by index.</summary>
    public const int PanelCream = 0, PanelOverlay = 1, PanelWhite = 2;

    internal sealed class Module : IContentModule
    {
        public void Register(ContentCatalog content)
        {
            // Walks Counts rather than the path constants, so a new sheet is registered only once
            // it has an entry there.
            foreach ((string path, int count) in Counts)
            {
                content.AddSheet(path, count);
            }
        }
    }
}
