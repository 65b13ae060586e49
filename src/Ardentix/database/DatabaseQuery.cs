using System.Globalization;
using System.Text;

namespace Ardentix.Database;

/// <summary>
/// The database's own ordered, limited read of a node's children: those whose number under
/// <see cref="OrderByChild"/> lies from <see cref="StartAt"/> to <see cref="EndAt"/>, the lowest
/// <see cref="LimitToFirst"/> of them. The answer is an unordered object: the reader sorts.
/// </summary>
public sealed record DatabaseQuery(string OrderByChild, double StartAt, double EndAt, int LimitToFirst)
{
    /// <summary>The query part of the REST address, e.g. <c>orderBy="score"&amp;startAt=1&amp;…</c>.</summary>
    public string ToQueryString()
    {
        DatabasePath.Validate(OrderByChild, nameof(OrderByChild));
        var text = new StringBuilder()
            .Append("orderBy=").Append(Uri.EscapeDataString("\"" + OrderByChild + "\""))
            .Append("&startAt=").Append(StartAt.ToString("R", CultureInfo.InvariantCulture))
            .Append("&endAt=").Append(EndAt.ToString("R", CultureInfo.InvariantCulture))
            .Append("&limitToFirst=").Append(LimitToFirst.ToString(CultureInfo.InvariantCulture));
        return text.ToString();
    }
}
