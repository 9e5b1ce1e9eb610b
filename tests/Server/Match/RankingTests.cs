using Ludo.Server.Match.Engine;

namespace Ludo.Tests.Server.Match;

/// <summary>Result order, shared places and the prize split in whole paise.</summary>
public sealed class RankingTests
{
    [Theory]
    // Score, highest first.
    [InlineData("0:98:50,30,10,8 1:120:56,4,2,2", "1@1 0@2")]
    // Equal score: the farthest token decides, then the next farthest.
    [InlineData("0:60:30,30,0,0 1:60:40,20,0,0", "1@1 0@2")]
    [InlineData("0:60:40,10,10,0 1:60:40,20,0,0", "1@1 0@2")]
    [InlineData("0:60:0,10,40,10 1:60:10,10,40,0", "0@1 1@1")]
    // Still tied: one shared place, listed by seat number; the next seat's place counts them all.
    [InlineData("2:60:40,20,0,0 0:60:0,20,0,40 1:61:41,20,0,0 3:5:5,0,0,0", "1@1 0@2 2@2 3@4")]
    [InlineData("3:50:50,0,0,0 2:50:50,0,0,0 1:50:50,0,0,0 0:100:50,50,0,0", "0@1 1@2 2@2 3@2")]
    // Removed seats rank after every seat in play, whatever their score.
    [InlineData("0:10:10,0,0,0 1x:200:56,56,32,0", "0@1 1@2")]
    [InlineData("0x:90:90,0,0,0 1:1:1,0,0,0 2x:95:45,50,0,0 3:1:1,0,0,0", "1@1 3@1 2@3 0@4")]
    public void Rank_OrdersByTheTieRules(string tallies, string expected)
    {
        var standings = Ranking.Rank(ParseTallies(tallies));

        Assert.Equal(expected, string.Join(" ", standings.Select(s => $"{s.Seat}@{s.Place}")));
        Assert.All(standings, s => Assert.Equal(s.Steps.OrderDescending(), s.Steps));
    }

    [Theory]
    [InlineData("1000,500", "0:9:9,0,0,0 1:7:7,0,0,0 2:5:5,0,0,0 3:3:3,0,0,0", "1000,500,0,0")]
    // Two tied for first share first and second: 1501 paise, 750 each and the odd paisa to the lower seat.
    [InlineData("1000,501", "0:1:1,0,0,0 1:8:8,0,0,0 2:2:2,0,0,0 3:8:8,0,0,0", "0,751,0,750")]
    // Three tied for second share second, third and fourth: (500 + 100 + 0) / 3.
    [InlineData("1000,500,100", "0:9:9,0,0,0 1:4:4,0,0,0 2:4:4,0,0,0 3:4:4,0,0,0", "1000,200,200,200")]
    // 100 paise among three: 34, 33, 33.
    [InlineData("100", "0:4:4,0,0,0 1:4:4,0,0,0 2:4:4,0,0,0 3:1:1,0,0,0", "34,33,33,0")]
    [InlineData("100", "2:4:4,0,0,0 3:4:4,0,0,0 1:4:4,0,0,0", "34,33,33")]
    // Removed seats win nothing; the prize of the place a removed seat fills is not paid.
    [InlineData("300,200,100", "0:1:1,0,0,0 1x:99:99,0,0,0 2:2:2,0,0,0 3x:50:50,0,0,0", "200,0,300,0")]
    [InlineData("300,200", "0:0:0,0,0,0 1x:9:9,0,0,0", "300,0")]
    [InlineData("", "0:1:1,0,0,0 1:2:2,0,0,0", "0,0")]
    public void Split_PaysEachPlace_AndSharesTies(string prizes, string tallies, string expected)
    {
        var prizeList = prizes.Length == 0 ? [] : prizes.Split(',').Select(long.Parse).ToArray();
        var standings = Ranking.Rank(ParseTallies(tallies));

        var paid = PrizeSplit.Split(prizeList, standings);

        Assert.Equal(expected, string.Join(",", paid.OrderBy(p => p.Key).Select(p => p.Value)));
        var paidPlaces = standings.Count(s => !s.Removed);
        Assert.True(paid.Values.Sum() <= prizeList.Sum());
        Assert.Equal(prizeList.Take(paidPlaces).Sum(), paid.Values.Sum());
    }

    [Fact]
    public void Split_RefusesANegativePrize()
    {
        var standings = Ranking.Rank(ParseTallies("0:1:1,0,0,0 1:2:2,0,0,0"));

        Assert.Throws<ArgumentException>(() => PrizeSplit.Split([100, -1], standings));
    }

    private static IEnumerable<SeatTally> ParseTallies(string text) =>
        text.Split(' ').Select(part =>
        {
            var fields = part.Split(':');
            var removed = fields[0].EndsWith('x');
            return new SeatTally(int.Parse(fields[0].TrimEnd('x')), int.Parse(fields[1]), fields[2].Split(',').Select(int.Parse).ToArray(), removed);
        });
}
