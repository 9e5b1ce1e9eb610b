namespace Ludo.Server.Match.Engine;

/// <summary>
/// Route steps and board cells. Seat s starts on track cell s × <see cref="MatchRules.SeatStartSpacing"/>;
/// a token at step r ≤ <see cref="MatchRules.LastTrackStep"/> stands on track cell (start + r) mod track length,
/// later steps are its seat's home column. Safety belongs to the cell, so every seat sees the same safe cells.
/// </summary>
public sealed class BoardGeometry
{
    private readonly MatchRules _rules;

    public BoardGeometry(MatchRules rules)
    {
        _rules = rules;
    }

    public int StartCell(int seat) => seat * _rules.SeatStartSpacing % _rules.TrackCells;

    public bool IsOnTrack(int step) => step >= 0 && step <= _rules.LastTrackStep;

    /// <summary>The track cell of a token of <paramref name="seat"/> at <paramref name="step"/>, or −1 in the home column.</summary>
    public int TrackCell(int seat, int step) => IsOnTrack(step) ? (StartCell(seat) + step) % _rules.TrackCells : -1;

    public BoardCell CellOf(int seat, int step) =>
        IsOnTrack(step) ? BoardCell.OnTrack(TrackCell(seat, step)) : BoardCell.InHomeColumn(seat, step);

    /// <summary>Start cells and stars; with the house settings 0, 8, 13, 21, 26, 34, 39, 47.</summary>
    public bool IsSafeTrackCell(int track)
    {
        var residue = track % _rules.SafeCellSpacing;
        return residue == 0 || residue == _rules.StarOffset;
    }

    /// <summary>Safe for a token at this step: a safe track cell, or anywhere in the home column.</summary>
    public bool IsSafeStep(int seat, int step) => !IsOnTrack(step) || IsSafeTrackCell(TrackCell(seat, step));

    public bool CanMove(int step, int die) => step < _rules.HomeStep && step + die <= _rules.HomeStep;
}
