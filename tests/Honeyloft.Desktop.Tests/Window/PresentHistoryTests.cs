using Honeyloft.Desktop.Rendering;

namespace Honeyloft.Desktop.Tests.Window;

/// <summary>
/// A back buffer the driver says was shown some presents ago needs every area changed since then,
/// or the whole canvas when nothing reliable is known of it.
/// </summary>
public class PresentHistoryTests
{
    private static readonly PixelRect Belt = new(0, 900, 640, 90);
    private static readonly PixelRect Clock = new(400, 20, 120, 60);
    private static readonly PixelRect Cake = new(200, 500, 90, 80);

    /// <summary>Three presents recorded: the belt, then the clock, then the belt again; this frame moved a cake.</summary>
    private static PresentHistory AfterThreePresents()
    {
        var history = new PresentHistory();
        history.Record([Belt], whole: false);
        history.Record([Clock], whole: false);
        history.Record([Belt], whole: false);
        return history;
    }

    [Theory]
    // The buffer shown last: only this frame's change is missing.
    [InlineData(1, new[] { "cake" })]
    // Shown two presents ago: the last present's belt as well.
    [InlineData(2, new[] { "cake", "belt" })]
    // Three ago: the clock too.
    [InlineData(3, new[] { "cake", "belt", "clock" })]
    // Four ago: as far back as the first recorded present, the belt again.
    [InlineData(4, new[] { "cake", "belt", "clock" })]
    public void A_buffer_of_a_known_age_gets_the_areas_changed_since_it_was_shown(int age, string[] expected)
    {
        IReadOnlyList<PixelRect>? areas = AfterThreePresents().AreasFor(age, [Cake]);

        Assert.NotNull(areas);
        var named = new Dictionary<string, PixelRect> { ["cake"] = Cake, ["belt"] = Belt, ["clock"] = Clock };
        foreach (string name in expected)
        {
            Assert.Contains(areas, a => Contains(a, named[name]));
        }
        long covered = areas.Sum(a => a.Area);
        Assert.True(covered <= expected.Sum(n => named[n].Area) * 5 / 4, $"{covered} pixels copied for {string.Join(", ", expected)}");
    }

    [Theory]
    // Undefined contents (a new buffer, or a driver that cannot say).
    [InlineData(0)]
    // Older than every present recorded.
    [InlineData(5)]
    [InlineData(60)]
    public void A_buffer_of_unknown_contents_or_older_than_the_history_gets_the_whole_canvas(int age) =>
        Assert.Null(AfterThreePresents().AreasFor(age, [Cake]));

    [Fact]
    public void A_whole_present_since_the_buffer_was_shown_makes_it_whole_but_not_an_older_one()
    {
        var history = new PresentHistory();
        history.Record([Belt], whole: false);
        history.Record([], whole: true);
        history.Record([Clock], whole: false);

        Assert.NotNull(history.AreasFor(2, [Cake]));
        Assert.Null(history.AreasFor(3, [Cake]));
    }

    [Fact]
    public void The_history_keeps_only_its_last_presents_and_forgets_all_when_cleared()
    {
        var history = new PresentHistory();
        history.Record([], whole: true);
        for (int i = 0; i < PresentHistory.Kept; i++)
        {
            history.Record([Belt], whole: false);
        }
        // The whole present has fallen out of what is kept: a buffer that old is simply too old.
        Assert.NotNull(history.AreasFor(PresentHistory.Kept + 1, [Cake]));
        Assert.Null(history.AreasFor(PresentHistory.Kept + 2, [Cake]));

        history.Clear();
        Assert.NotNull(history.AreasFor(1, [Cake]));
        Assert.Null(history.AreasFor(2, [Cake]));
    }

    [Fact]
    public void Changes_that_together_cover_most_of_the_canvas_copy_the_whole_canvas()
    {
        var history = new PresentHistory();
        history.Record([new PixelRect(0, 0, 640, 500)], whole: false);

        Assert.Null(history.AreasFor(2, [new PixelRect(0, 500, 640, 400)]));
    }

    private static bool Contains(PixelRect outer, PixelRect inner) =>
        outer.X <= inner.X && outer.Y <= inner.Y && outer.Right >= inner.Right && outer.Bottom >= inner.Bottom;
}
