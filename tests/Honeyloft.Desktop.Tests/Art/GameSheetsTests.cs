/*
 * Compares the picture counts in SpriteArt.Sheets with what the game asks for, first from its
 * declared counts and then from a real run without a window. The run writes a save file, starts
 * the engine on it and steps through each scene, gathering the sprites it meets. They are checked
 * against the art after the last scene.
 */
using Honeyloft.Desktop.Art;
using Honeyloft.Game;
using Honeyloft.Game.Data;
using Honeyloft.Game.State;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;
using Honeyloft.Platform.Hosting;
using Honeyloft.Platform.Services;
using PlatformImage = Honeyloft.Platform.Components.Image;

namespace Honeyloft.Desktop.Tests.Art;

/// <summary>The window's art draws every picture that the game's data and rules can ask for.</summary>
[Collection(GameRunCollection.Name)]
public class GameSheetsTests
{
    [Fact]
    public void Every_sheet_the_game_names_is_drawn_with_at_least_as_many_pictures()
    {
        foreach ((string sheet, int count) in Sheets.Counts)
        {
            Assert.True(SpriteArt.Sheets.TryGetValue(sheet, out int drawn), $"the art has no sheet {sheet}");
            // Spare pictures are allowed, missing ones are not: a need of 10 is met by 11 drawn
            // and failed by 9.
            Assert.True(drawn >= count, $"{sheet} has {drawn} pictures, the game needs {count}");
        }
    }

    [Fact]
    public void Every_picture_on_every_screen_lies_within_its_sheet()
    {
        ClassWide.Reset(typeof(HoneyloftGame).Assembly);
        string dir = Path.Combine(Path.GetTempPath(), "honeyloft-sheets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Tutorials done and every upgrade bought, so shifts and daily runs bring all eleven cakes at once.
        float bought = 1f + 0.33f + 0.33f + 0.33f;
        // The using block closes the file before the engine starts, so the save is complete on
        // disk when the game reads it.
        using (FileStream f = File.Create(Path.Combine(dir, "honeyloft-playersavefile.dat")))
        {
            SaveFileFormat.Write(f, new PlayerData
            {
                level = 1,
                storytutorial = -1,
                dailytutorial = -1,
                NameGranted = true,
                upgradespeed = bought,
                upgradepatience = bought,
                upgradedays = bought,
                upgradecakes = bought,
            });
        }
        Engine engine = GameRun.Start(new GameSettings { LeaderboardUrl = "http://127.0.0.1:9" },
            posts => HeadlessHost.TestServices(dir, new UnansweredHttp(), new HouseAdvertising(posts.Post))).Engine;
        var host = new HeadlessHost(engine);
        host.Step();
        var seen = new HashSet<Sprite>();
        var objects = new List<GameObject>();
        foreach (string scene in engine.Content.SceneNames)
        {
            engine.LoadScene(scene);
            // A few seconds of each screen: a shift and a daily run create their cakes and customers.
            for (int i = 0; i < 900; i++)
            {
                host.Step();
                // Inactive objects are included, so a picture that is hidden during these steps is
                // still checked.
                engine.CollectObjects(objects, activeOnly: false);
                foreach (GameObject o in objects)
                {
                    if (o.Get<PlatformImage>()?.Sprite is { } s)
                    {
                        seen.Add(s);
                    }
                    if (o.Get<Animation>() is { Sheet.Length: > 0 } a)
                    {
                        // The last frame stands for the whole animation: with 8 frames, index 7
                        // lies in the sheet only if 0 to 6 do too.
                        seen.Add(new Sprite(a.Sheet, a.FrameCount - 1));
                    }
                }
            }
        }
        // These two checks keep the test from passing on empty screens: a player picture and a
        // cake must both have turned up.
        Assert.Contains(seen, s => s.Sheet == Sheets.PlayerHairMale || s.Sheet == Sheets.PlayerMinis);
        Assert.Contains(seen, s => s.Sheet == Sheets.Cakes);
        foreach (Sprite s in seen)
        {
            Assert.True(SpriteArt.Sheets.TryGetValue(s.Sheet, out int count) && s.Index >= 0 && s.Index < count, $"{s} is not drawn by the art");
        }
    }
}
