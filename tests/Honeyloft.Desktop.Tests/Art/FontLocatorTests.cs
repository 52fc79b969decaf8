/*
 * Checks the order in which FontLocator.Find chooses a font file: the configured path, then the
 * answer of the fontconfig delegate, then the list of well-known paths, then null. The candidates
 * are files that Touch makes in a temporary directory. xUnit creates a new instance for each test
 * and disposes it afterwards, so tests do not share that directory.
 */
using Honeyloft.Desktop.Text;

namespace Honeyloft.Desktop.Tests.Art;

public sealed class FontLocatorTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("honeyloft-fonts-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Touch(string name)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, [0, 1, 0, 0]);
        return path;
    }

    [Fact]
    public void A_configured_font_that_exists_wins()
    {
        var configured = Touch("Mine.ttf");
        var other = Touch("Other.ttf");
        Assert.Equal(configured, FontLocator.Find(configured, () => other, [other]));
    }

    [Fact]
    public void A_missing_configured_font_falls_back_to_fontconfig()
    {
        var matched = Touch("Matched.ttf");
        // The newline imitates command output, so Find has to strip it to return the bare path.
        // Known.ttf exists too, which shows that fontconfig goes before the list.
        Assert.Equal(matched, FontLocator.Find(Path.Combine(_dir, "Gone.ttf"), () => matched + "\n", [Touch("Known.ttf")]));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("Missing.ttf")]
    [InlineData("bitmap.pcf.gz")]
    public void Without_a_usable_fontconfig_answer_the_first_well_known_font_that_exists_is_used(string? answer)
    {
        // Attribute arguments must be constants, so paths are built here. The .pcf.gz file exists
        // and must still be passed over, while Missing.ttf is not created.
        if (answer == "bitmap.pcf.gz")
        {
            answer = Touch(answer);
        }
        else if (answer == "Missing.ttf")
        {
            answer = Path.Combine(_dir, answer);
        }

        var known = Touch("Known.ttf");
        Assert.Equal(known, FontLocator.Find(null, () => answer, [Path.Combine(_dir, "Absent.ttf"), known, Touch("Later.ttf")]));
    }

    [Fact]
    public void With_no_font_anywhere_the_answer_is_none()
    {
        Assert.Null(FontLocator.Find(Path.Combine(_dir, "Gone.ttf"), () => null, [Path.Combine(_dir, "Absent.ttf")]));
    }

    [Fact]
    public void On_this_machine_the_answer_is_an_existing_file_or_none()
    {
        var found = FontLocator.Find(null);
        Assert.True(found is null || File.Exists(found));
    }
}
