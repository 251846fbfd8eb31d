using System.Globalization;
using System.Text;

namespace Updraft.Studio.Dashboard;

/// <summary>
/// One table of a page: shown as HTML, downloaded as CSV and answered in the page's JSON, the same
/// rows each time. Cells are numbers, text, dates or null.
/// </summary>
public sealed class Table(string name, string title, params string[] columns)
{
    public string Name { get; } = name;
    public string Title { get; } = title;
    public IReadOnlyList<string> Columns { get; } = columns;
    public List<object?[]> Rows { get; } = [];

    /// <summary>Column headings as shown (with units); the CSV and JSON keep the plain names.</summary>
    public Dictionary<string, string> Headings { get; } = [];

    public void Add(params object?[] row) => Rows.Add(row);

    public string ToCsv()
    {
        var csv = new StringBuilder();
        csv.AppendJoin(',', Columns.Select(Quote)).Append('\n');
        foreach (var row in Rows) csv.AppendJoin(',', row.Select(cell => Quote(Cell(cell)))).Append('\n');
        return csv.ToString();
    }

    public List<Dictionary<string, object?>> ToJson() =>
        Rows.Select(row => Columns.Select((c, i) => (c, row[i])).ToDictionary(p => p.c, p => JsonCell(p.Item2))).ToList();

    static object? JsonCell(object? cell) => cell switch
    {
        double d when !double.IsFinite(d) => null,
        DateOnly day => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
        _ => cell,
    };

    public static string Cell(object? cell) => cell switch
    {
        null => "",
        double d when !double.IsFinite(d) => "",
        double d => d.ToString("0.######", CultureInfo.InvariantCulture),
        DateOnly day => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
        DateTimeOffset time => time.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + "Z",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => cell.ToString() ?? "",
    };

    // A cell starting with = + - @ would run as a formula in a spreadsheet: such text is quoted with a
    // leading apostrophe. Numbers are written by us and keep their sign.
    static string Quote(object? cell) => Quote(cell as string ?? "");

    static string Quote(string text)
    {
        if (text.Length > 0 && "=+@".Contains(text[0]) || text.StartsWith('-') && !double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
            text = "'" + text;
        return text.IndexOfAny([',', '"', '\n', '\r']) >= 0 ? "\"" + text.Replace("\"", "\"\"") + "\"" : text;
    }
}
