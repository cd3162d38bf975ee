// Four in a row: seven columns of six cells; a move drops a disc into a column, four in a line win.
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pelmora.Tools.Server.Rooms;

/// <summary>The rules of four in a row. State: "columns" (seven arrays of seats, bottom first), "last" and, once won, "line".</summary>
public sealed class FourInARow : IRoomGame
{
    public const int Columns = 7;
    public const int Rows = 6;

    public string Name => "four";

    public int Seats => 2;

    public JsonObject NewState()
    {
        var columns = new JsonArray();
        for (var c = 0; c < Columns; c++) columns.Add(new JsonArray());
        return new JsonObject { ["columns"] = columns };
    }

    /// <summary>
    /// Whose turn it is goes unchecked here, as the room keeps the turns. The refusals all return
    /// before the first write, so a refused move leaves state as it was.
    /// </summary>
    public MoveOutcome Play(JsonObject state, int seat, JsonElement move)
    {
        if (move.ValueKind != JsonValueKind.Object || !move.TryGetProperty("column", out var field) || !field.TryGetInt32(out var column))
            return MoveOutcome.Refused("a move needs a whole number \"column\"");
        if (column is < 0 or >= Columns) return MoveOutcome.Refused($"there is no column {column}; columns are 0 to {Columns - 1}");
        var grid = Read(state);
        // Discs lie bottom first, so the first -1 is where the new one lands: above seats 0 and 1
        // that is row 2. A full column has no -1, and IndexOf then gives -1.
        var row = Array.IndexOf(ColumnOf(grid, column), -1);
        if (row < 0) return MoveOutcome.Refused($"column {column} is full");

        // The grid is a copy, so the disc goes into both: here for the line check, below for the
        // stored game.
        grid[column, row] = seat;
        ((JsonArray)state["columns"]![column]!).Add(seat);
        state["last"] = new JsonObject { ["column"] = column, ["row"] = row, ["seat"] = seat };
        // Checked before the full board, so a last disc that completes a line wins instead of
        // drawing.
        if (LineThrough(grid, column, row) is { } line)
        {
            state["line"] = new JsonArray(line.Select(cell => (JsonNode)new JsonArray(cell.c, cell.r)).ToArray());
            return MoveOutcome.Won(seat);
        }
        // Columns fill from the bottom, so the top row alone tells whether the board is full.
        var full = Enumerable.Range(0, Columns).All(c => grid[c, Rows - 1] >= 0);
        return full ? MoveOutcome.Draw : MoveOutcome.Next;
    }

    private static int[,] Read(JsonObject state)
    {
        var grid = new int[Columns, Rows];
        for (var c = 0; c < Columns; c++)
        {
            var discs = (JsonArray)state["columns"]![c]!;
            // Empty cells read as -1 because 0 is a seat.
            for (var r = 0; r < Rows; r++) grid[c, r] = r < discs.Count ? discs[r]!.GetValue<int>() : -1;
        }
        return grid;
    }

    private static int[] ColumnOf(int[,] grid, int column) => Enumerable.Range(0, Rows).Select(r => grid[column, r]).ToArray();

    // The four (or more) cells in a line through the new disc, or null.
    private static List<(int c, int r)>? LineThrough(int[,] grid, int column, int row)
    {
        var seat = grid[column, row];
        foreach (var (dc, dr) in new[] { (1, 0), (0, 1), (1, 1), (1, -1) })
        {
            var line = new List<(int c, int r)> { (column, row) };
            // Walks both ways, as the disc may fill a gap: with own discs in columns 1, 2 and 4 of
            // a row, one in 3 collects 4, then 2 and 1, which makes four.
            foreach (var sign in new[] { 1, -1 })
            {
                for (int c = column + sign * dc, r = row + sign * dr; c is >= 0 and < Columns && r is >= 0 and < Rows && grid[c, r] == seat; c += sign * dc, r += sign * dr)
                    line.Add((c, r));
            }
            if (line.Count >= 4) return line.OrderBy(cell => cell.c).ThenBy(cell => cell.r).ToList();
        }
        return null;
    }
}
