/*
 * Checks that the daily run opens once per calendar date, first on DailyAvailability.IsOpen alone
 * and then on the menu's DailyButton. The tests pass in their own time, so results don't depend on
 * the day they are run. The button's picture is chosen when the menu loads, but a press asks the
 * clock again, and the midnight test holds the two apart.
 */
using System.Globalization;
using Honeyloft.Game.Menus;

namespace Honeyloft.Game.Tests.Menus;

[Collection(GameCollection.Name)]
public sealed class DailyButtonTests
{
    private static readonly DateTime Noon = new(2026, 12, 23, 12, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// The date decides, not the hours passed: 23:59:59 the day before is about twelve hours before
    /// Noon and open, while 00:00:00 the same day is twelve hours before it and closed. The rows
    /// from a year and a month earlier fail a check that compares only part of the date.
    /// </summary>
    [Theory]
    [InlineData("0001-01-01T00:00:00", true)] // a new record
    [InlineData("2026-12-22T23:59:59", true)]
    [InlineData("2025-12-23T12:00:00", true)] // same day and month, a year earlier
    [InlineData("2026-11-23T12:00:00", true)]
    [InlineData("2026-12-23T00:00:00", false)]
    [InlineData("2026-12-23T11:59:00", false)]
    public void The_run_is_open_unless_it_was_completed_on_todays_date(string lastCompleted, bool open)
    {
        DateTime last = DateTime.Parse(lastCompleted, CultureInfo.InvariantCulture);

        Assert.Equal(open, DailyAvailability.IsOpen(last, Noon));
    }

    [Theory]
    [InlineData("0001-01-01T00:00:00", true)]
    [InlineData("2026-12-22T18:00:00", true)]
    [InlineData("2026-12-23T08:30:00", false)]
    public void The_daily_button_shows_and_does_what_the_date_allows(string lastCompleted, bool open)
    {
        DateTime last = DateTime.Parse(lastCompleted, CultureInfo.InvariantCulture);
        using var game = TestGame.Start("Main Menu", record: r => r.LastCompleted = last, now: Noon);

        Assert.Equal(MenuKit.ButtonFace(open ? 0 : 3), MenuKit.Face(game.Host.Get("DailyButton")));

        // Clears sounds from the start-up, so that the count below covers the press alone.
        game.Audio.ClearPlayed();
        game.TapAndSettle("DailyButton");

        Assert.Equal(open ? "Daily" : "Main Menu", game.Engine.ActiveScene);
        Assert.Equal(open ? 1 : 0, game.CountPlayed("Click"));
    }

    [Fact]
    public void Across_midnight_the_button_keeps_its_picture_but_its_press_follows_the_clock()
    {
        var lateEvening = new DateTime(2026, 12, 23, 23, 59, 0, DateTimeKind.Local);
        // Completed at 21:59 on the 23rd with the clock at 23:59, so the run starts out closed.
        using var game = TestGame.Start("Main Menu", record: r => r.LastCompleted = lateEvening.AddHours(-2), now: lateEvening);
        game.TapAndSettle("DailyButton");
        Assert.Equal("Main Menu", game.Engine.ActiveScene);

        // Now 00:01 on the 24th, a new date only two minutes later.
        game.Clock.Now = lateEvening.AddMinutes(2);
        game.Host.Step();
        Assert.Equal(MenuKit.ButtonFace(3), MenuKit.Face(game.Host.Get("DailyButton")));
        game.TapAndSettle("DailyButton");
        Assert.Equal("Daily", game.Engine.ActiveScene);

        // Loading the menu again is what brings the picture up to date.
        game.Engine.LoadScene("Main Menu");
        game.Host.Step();
        Assert.Equal(MenuKit.ButtonFace(0), MenuKit.Face(game.Host.Get("DailyButton")));
    }
}
