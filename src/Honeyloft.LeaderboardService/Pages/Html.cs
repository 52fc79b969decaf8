using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace Honeyloft.LeaderboardService.Pages;

/// <summary>
/// Markup built by hand. Everything that is not a literal of this program goes through
/// <see cref="Text"/>, which encodes it for both element content and quoted attributes, so a
/// name such as "&lt;script&gt;" reaches the browser as text.
/// </summary>
internal sealed class Html
{
    private readonly StringBuilder _markup = new(4096);

    /// <summary>Markup written by this program itself; never anything that came with a request or from the database.</summary>
    public Html Raw(string markup)
    {
        _markup.Append(markup);
        return this;
    }

    public Html Text(string? text)
    {
        _markup.Append(HtmlEncoder.Default.Encode(text ?? string.Empty));
        return this;
    }

    public Html Number(int value)
    {
        _markup.Append(value.ToString("N0", CultureInfo.InvariantCulture));
        return this;
    }

    /// <summary>A plain number, as a form field or a link holds it.</summary>
    public Html Id(int value)
    {
        _markup.Append(value.ToString(CultureInfo.InvariantCulture));
        return this;
    }

    public override string ToString() => _markup.ToString();
}
