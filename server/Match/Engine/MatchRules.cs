using Ludo.Protocol;

namespace Ludo.Server.Match.Engine;

/// <summary>
/// The settings of one points-mode match. Defaults are the house rules, the board's from <see cref="BoardLayout"/>
/// that the phone draws; every number can be changed per table.
/// Seats of a match are 0 … <see cref="SeatCount"/> − 1 in the direction of play: a two-seat match uses seats 0 and 1,
/// the pair of neighbouring seats the phone's board and result panel lay out for two players.
/// </summary>
public sealed record MatchRules
{
    /// <summary>Seats at the table: 2 or 4 (the result panel has layouts for these two counts only).</summary>
    public int SeatCount { get; init; } = 4;

    public int TokensPerSeat { get; init; } = 4;

    /// <summary>Cells of the shared track that every seat walks.</summary>
    public int TrackCells { get; init; } = BoardLayout.TrackCells;

    /// <summary>Track cells between the start cells of neighbouring seats: seat s starts on track cell s × this.</summary>
    public int SeatStartSpacing { get; init; } = BoardLayout.SeatStartSpacing;

    /// <summary>The last route step on the shared track; the steps after it are the seat's own home column.</summary>
    public int LastTrackStep { get; init; } = BoardLayout.LastTrackStep;

    /// <summary>The route step of home, where a token's walk ends.</summary>
    public int HomeStep { get; init; } = BoardLayout.HomeStep;

    /// <summary>Safe track cells repeat with this period: the start cells and, <see cref="StarOffset"/> after each, a star.</summary>
    public int SafeCellSpacing { get; init; } = BoardLayout.SafeCellSpacing;

    public int StarOffset { get; init; } = BoardLayout.StarOffset;

    public int DieFaces { get; init; } = 6;

    /// <summary>The face that earns another roll, and whose run of <see cref="VoidRunLength"/> in one turn chain is void.</summary>
    public int ExtraRollFace { get; init; } = 6;

    public int VoidRunLength { get; init; } = 3;

    public bool ExtraRollOnCapture { get; init; } = true;

    public bool ExtraRollOnHome { get; init; } = true;

    /// <summary>This many tokens of one seat on one track cell form a pair that cannot be captured.</summary>
    public int PairSize { get; init; } = 2;

    public int PointsPerStep { get; init; } = 1;

    /// <summary>Points for a token reaching home, on top of its steps.</summary>
    public int HomeBonus { get; init; } = 56;

    /// <summary>Time for one roll and its choice together; an extra roll gets the full time again.</summary>
    public TimeSpan TurnTime { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The missed turn that reaches this count removes the seat.</summary>
    public int MaxMissedTurns { get; init; } = 3;

    public TimeSpan TimeLimit { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>Whether a seat with every token home ends the match at once.</summary>
    public bool EndWhenSeatHome { get; init; } = true;

    /// <summary>What is wrong with these settings; empty when a match can be played with them.</summary>
    public IReadOnlyList<string> Problems()
    {
        var problems = new List<string>();
        void Check(bool ok, string problem)
        {
            if (!ok)
            {
                problems.Add(problem);
            }
        }

        Check(SeatCount is 2 or 4, "SeatCount must be 2 or 4");
        Check(TokensPerSeat >= 1, "TokensPerSeat must be at least 1");
        Check(TrackCells >= 2, "TrackCells must be at least 2");
        Check(SeatStartSpacing >= 1 && (SeatCount - 1) * SeatStartSpacing < TrackCells, "every seat needs its own start cell on the track");
        Check(LastTrackStep >= 0 && LastTrackStep < TrackCells, "LastTrackStep must lie within one lap of the track");
        Check(HomeStep > LastTrackStep, "HomeStep must come after LastTrackStep");
        Check(SafeCellSpacing >= 1 && SeatStartSpacing % SafeCellSpacing == 0, "SeatStartSpacing must be a multiple of SafeCellSpacing so every start cell is safe");
        Check(StarOffset >= 0 && StarOffset < SafeCellSpacing, "StarOffset must be below SafeCellSpacing");
        Check(DieFaces >= 1, "DieFaces must be at least 1");
        Check(ExtraRollFace >= 1 && ExtraRollFace <= DieFaces, "ExtraRollFace must be a face of the die");
        Check(VoidRunLength >= 1, "VoidRunLength must be at least 1");
        Check(PairSize >= 2, "PairSize must be at least 2");
        Check(PointsPerStep >= 0 && HomeBonus >= 0, "points must not be negative");
        Check(TurnTime > TimeSpan.Zero, "TurnTime must be positive");
        Check(MaxMissedTurns >= 1, "MaxMissedTurns must be at least 1");
        Check(TimeLimit > TimeSpan.Zero, "TimeLimit must be positive");
        return problems;
    }
}
