using System.Text;

namespace Brekko.Bench.Load;

/// <summary>
/// The report's rows, printed once all are known so that every column is as wide as its widest cell and
/// wide values never run into their neighbours.
/// </summary>
internal sealed class ReportTable
{
    private const string Gap = "  ";
    private readonly List<string[]> rows = new();

    public void Add(params string[] cells) => rows.Add(cells);

    /// <summary>Writes the rows, the first column left-aligned and the others right-aligned, and forgets them.</summary>
    public void Print(TextWriter to)
    {
        if (rows.Count == 0) return;
        var widths = new int[rows.Max(r => r.Length)];
        foreach (var r in rows)
            for (var i = 0; i < r.Length; i++) widths[i] = Math.Max(widths[i], r[i].Length);
        var line = new StringBuilder();
        foreach (var r in rows)
        {
            line.Clear().Append(r[0].PadRight(widths[0]));
            for (var i = 1; i < widths.Length; i++) line.Append(Gap).Append((i < r.Length ? r[i] : "").PadLeft(widths[i]));
            to.WriteLine(line.ToString().TrimEnd());
        }
        rows.Clear();
    }
}
