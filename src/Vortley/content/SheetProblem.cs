namespace Velmora.Vortley;

/// <summary>A problem a designer has to fix, placed by sheet, spreadsheet row (1-based) and column.</summary>
public sealed record SheetProblem(string Sheet, int Row, string Column, string Message)
{
    public override string ToString() =>
        Row > 0 ? $"{Sheet} row {Row}, column {Column}: {Message}" : $"{Sheet}: {Message}";
}
