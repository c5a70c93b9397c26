using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Encodings.Web;

namespace Marlowen.Server.Console;

/// <summary>Markup that is written as it is; everything else put into a page is encoded.</summary>
public readonly record struct Raw(string Markup)
{
    public override string ToString() => Markup;
}

/// <summary>
/// A page being written. Text goes in through interpolated strings whose literal parts are markup and whose holes
/// are encoded (unless they are <see cref="Raw"/>), so a value from the database can never become markup.
/// </summary>
public sealed class Html
{
    private readonly StringBuilder text = new(8 * 1024);

    public Html Add([InterpolatedStringHandlerArgument("")] ref HtmlHandler markup)
    {
        _ = markup;
        return this;
    }

    public Html Add(Raw markup)
    {
        text.Append(markup.Markup);
        return this;
    }

    internal void Literal(string s) => text.Append(s);

    internal void Encoded(string? s) => text.Append(HtmlEncoder.Default.Encode(s ?? ""));

    /// <summary>Markup made on its own, to pass into another page's holes.</summary>
    public static Raw Of([InterpolatedStringHandlerArgument] ref HtmlHandler markup) => markup.Result();

    public Raw ToRaw() => new(text.ToString());

    public override string ToString() => text.ToString();
}

[InterpolatedStringHandler]
public ref struct HtmlHandler
{
    private readonly Html target;

    public HtmlHandler(int literalLength, int formattedCount, Html target)
    {
        _ = literalLength;
        _ = formattedCount;
        this.target = target;
    }

    public HtmlHandler(int literalLength, int formattedCount)
        : this(literalLength, formattedCount, new Html())
    {
    }

    public readonly void AppendLiteral(string s) => target.Literal(s);

    public readonly void AppendFormatted(Raw markup) => target.Literal(markup.Markup);

    public readonly void AppendFormatted(string? value) => target.Encoded(value);

    public readonly void AppendFormatted<T>(T value) => target.Encoded(value is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : value?.ToString());

    public readonly void AppendFormatted<T>(T value, string format)
        where T : IFormattable => target.Encoded(value.ToString(format, CultureInfo.InvariantCulture));

    internal readonly Raw Result() => target.ToRaw();
}
