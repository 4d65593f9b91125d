namespace Velmora.Vortley;

/// <summary>The problems of one check, handed out sorted by sheet, row and the column's place in its header.</summary>
internal sealed class SheetProblems
{
    private readonly List<(SheetProblem Problem, int Order)> found = [];
    private readonly Dictionary<string, string[]> headers = new(StringComparer.Ordinal);

    public int Count => found.Count;

    public void Clear()
    {
        found.Clear();
        headers.Clear();
    }

    /// <summary>The header the sheet's columns are ordered by.</summary>
    public void SetHeader(string sheet, string[] header) => headers[sheet] = header;

    public void Add(string sheet, int row, string column, string message) =>
        found.Add((new SheetProblem(sheet, row, column, message), found.Count));

    public bool Any(string sheet) => found.Exists(f => f.Problem.Sheet == sheet);

    public IReadOnlyList<SheetProblem> Sorted() =>
        [.. found.OrderBy(f => f.Problem.Sheet, StringComparer.OrdinalIgnoreCase)
            .ThenBy(f => f.Problem.Row)
            .ThenBy(f => ColumnIndex(f.Problem))
            .ThenBy(f => f.Order)
            .Select(f => f.Problem)];

    private int ColumnIndex(SheetProblem problem)
    {
        if (problem.Column.Length == 0 || !headers.TryGetValue(problem.Sheet, out var header))
            return -1;
        int index = Array.IndexOf(header, problem.Column);
        // Missing columns and cells past the header sort after it.
        return index >= 0 ? index : header.Length;
    }
}
