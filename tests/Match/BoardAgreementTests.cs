/*
 * Checks the client's BoardRoutes against the server's BoardGeometry, built from default
 * MatchRules, for four seats and steps 0 to 56. The first test translates cell numbers from one
 * side to the other, so it depends on the numbering offset. The second compares only which places
 * coincide, so it holds whatever numbers either side uses.
 */
using Ludo.Client.Match;
using Ludo.Server.Match.Engine;

namespace Ludo.Tests.Match;

/// <summary>The phone's drawn route against the server's house board, seat by seat and step by step.</summary>
public sealed class BoardAgreementTests
{
    private static readonly BoardGeometry Server = new(new MatchRules());

    // The phone's cell 0 is the corner cell just before seat 0's start, so its track cells run one ahead of the server's.
    private const int PhoneCellOfServerTrackZero = 1;

    public static TheoryData<int> Seats => [0, 1, 2, 3];

    [Theory]
    [MemberData(nameof(Seats))]
    public void EveryStep_StandsOnTheSameCell_WithTheSameSafety(int seat)
    {
        var route = BoardRoutes.Route(seat);
        Assert.Equal(57, route.Count);
        for (var step = 0; step <= 56; step++)
        {
            var cell = Server.CellOf(seat, step);
            if (cell.IsTrack)
            {
                // The modulo wraps the shifted number: server track 51, where seat 1 stands at
                // step 38, becomes phone cell 0.
                Assert.Equal((cell.Track + PhoneCellOfServerTrackZero) % 52, route[step]);
                Assert.Equal(Server.IsSafeStep(seat, step), BoardRoutes.IsSafe(route[step]));
            }
            else
            {
                Assert.Equal(seat, cell.HomeSeat);
                // Home cells follow the 52 track cells, six to a seat, entered at step 51: seat 2
                // at step 56 gives 52 + 12 + 5 = 69.
                Assert.Equal(52 + 6 * seat + step - 51, route[step]);
                Assert.Equal(seat, BoardRoutes.OwnerOf(route[step]));
            }
        }
        Assert.Equal(Server.StartCell(seat) + PhoneCellOfServerTrackZero, BoardRoutes.StartCell(seat));
        Assert.Equal(seat, BoardRoutes.OwnerOf(BoardRoutes.StartCell(seat)));
    }

    [Fact]
    public void TwoTokens_ShareAPhoneCell_ExactlyWhenTheServerPutsThemOnOneCell()
    {
        var places = from seat in Enumerable.Range(0, 4) from step in Enumerable.Range(0, 57) select (seat, step);
        var list = places.ToList();
        foreach (var a in list)
        {
            foreach (var b in list)
            {
                // All 228 places are paired, each with itself too, so both false sharing and
                // missed sharing fail.
                var phone = BoardRoutes.Route(a.seat)[a.step] == BoardRoutes.Route(b.seat)[b.step];
                Assert.True(phone == (Server.CellOf(a.seat, a.step) == Server.CellOf(b.seat, b.step)), $"{a} and {b}");
            }
        }
    }
}
