using System.Text.RegularExpressions;

namespace Honeyloft.Desktop.Tests;

public sealed class CommandLineTests
{
    // The Debian package's manual page is made from the usage text: an option listed there that the
    // parser refuses would be promised in both and work in neither.
    [Fact]
    public void Every_option_the_usage_lists_is_one_the_parser_takes()
    {
        MatchCollection listed = Regex.Matches(CommandLine.Usage, @"^ {2}(--[a-z-]+)(?: ([A-Z]+))? ", RegexOptions.Multiline);
        Assert.True(listed.Count >= 10, CommandLine.Usage);
        foreach (Match m in listed)
        {
            var args = new List<string> { m.Groups[1].Value };
            if (m.Groups[2].Success)
            {
                args.Add(m.Groups[2].Value == "N" ? "5" : "value");
            }
            CommandLine.Parse(args);
        }
    }
}
