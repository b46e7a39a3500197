/*
 * Collects rows and lays them out only in ToString, since a column's width is known once every row
 * has been measured.
 */
using System.Text;

namespace Truckline.BenchTable;

/// <summary>Plain-text columns, each as wide as its widest cell, for a terminal or a report.</summary>
public sealed class TextTable
{
    private readonly List<string[]> rows = new();

    public void Add(params string[] cells) => rows.Add(cells);

    public override string ToString()
    {
        // Max throws on an empty sequence, so a table without rows is handled apart.
        int columns = rows.Count == 0 ? 0 : rows.Max(r => r.Length);
        var widths = new int[columns];
        foreach (var r in rows)
            for (int c = 0; c < r.Length; c++) widths[c] = Math.Max(widths[c], r[c].Length);
        var sb = new StringBuilder();
        foreach (var r in rows)
        {
            var line = new StringBuilder();
            for (int c = 0; c < r.Length; c++)
            {
                line.Append(r[c]);
                // In a column 5 wide, a 3-letter cell gets 4 blanks; a row's last cell gets none.
                if (c < r.Length - 1) line.Append(' ', widths[c] - r[c].Length + 2);
            }
            sb.Append(line.ToString().TrimEnd()).Append('\n');
        }
        return sb.ToString();
    }
}
