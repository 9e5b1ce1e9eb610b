using System.Numerics;

namespace Ludo.Client.Match;

/// <summary>
/// Stacks: tokens sharing a cell. Spread over one cell they overlap, so a tap anywhere in a stack's cell chooses for
/// the whole stack; and a seat's tokens sharing a cell show their count.
/// </summary>
public sealed partial class MatchController
{
    // The local token each stack pad chooses, by pad.
    private readonly int[] padTokens = new int[4];

    // The local seat's steps as its last roll's "CLICKOUT" gave them: the server's latest word while a choice is open.
    private readonly int[] rolledSteps = new int[4];
    private bool rollOpen;

    /// <summary>
    /// The local token a tap on this stack chooses: the lowest-numbered choosable one in the cell. The server's own pick
    /// for a seat breaks ties to the lowest token, and one seat's tokens on one cell stand at one step and tie.
    /// </summary>
    private int StackChoice(int cell)
    {
        if (!BoardRoutes.IsSeat(you))
            return -1;
        var flags = SelectionFlags(you);
        for (var j = 0; j < 4; j++)
        {
            if (flags[j] && CellOf(you, StepNow(you, j)) == cell)
                return j;
        }
        return -1;
    }

    /// <summary>Lays a pad, under the tokens, on each shared cell holding a token the local seat may move with this roll.</summary>
    private void ShowStackPads(int[] values)
    {
        HideStackPads();
        values.CopyTo(rolledSteps, 0);
        rollOpen = true;
        var flags = SelectionFlags(you);
        var pad = 0;
        var done = new HashSet<int>();
        for (var j = 0; j < 4 && pad < board.stackPads.Length; j++)
        {
            var cell = CellOf(you, values[j]);
            if (!flags[j] || !done.Add(cell) || TokensOn(cell) < 2)
                continue;
            padTokens[pad] = StackChoice(cell);
            var p = board.stackPads[pad++];
            p.Position = board.boardObjects[cell].Position;
            p.SetActive(true);
        }
    }

    private void HideStackPads()
    {
        rollOpen = false;
        foreach (var pad in board.stackPads)
            pad.SetActive(false);
    }

    // The choice of a tap on a pad, or on a token sharing its cell with a choosable local token; −1 for neither.
    private int TapOnStack(Platform.Scene.Node? tapped)
    {
        var pad = Array.IndexOf(board.stackPads, tapped);
        if (pad >= 0)
            return BoardRoutes.IsSeat(you) && padTokens[pad] >= 0 && SelectionFlags(you)[padTokens[pad]] ? padTokens[pad] : -1;
        if (tapped is not TokenButton token)
            return -1;
        var cell = CellOf(token.Seat, StepNow(token.Seat, Array.IndexOf(board.Tokens(token.Seat), token)));
        return TokensOn(cell) >= 2 ? StackChoice(cell) : -1;
    }

    private int StepNow(int seat, int j) => seat == you && rollOpen ? rolledSteps[j] : tokenSteps[seat][j];

    private static int CellOf(int seat, int step) => BoardRoutes.Route(seat)[Math.Clamp(step, 0, BoardRoutes.HomeStep)];

    private int TokensOn(int cell)
    {
        var count = 0;
        for (var s = 0; s < 4; s++)
        {
            for (var j = 0; j < 4; j++)
                count += CellOf(s, StepNow(s, j)) == cell && Rests(s, j, StepNow(s, j)) ? 1 : 0;
        }
        return count;
    }

    /// <summary>Gives the top token of each seat's stack its count; a walking token joins the stack it arrives on.</summary>
    private void RefreshBadges()
    {
        var order = board.board.Children;
        Span<bool> resting = stackalloc bool[4];
        Span<int> depth = stackalloc int[4];
        for (var s = 0; s < 4; s++)
        {
            var tokens = board.Tokens(s);
            for (var j = 0; j < 4; j++)
            {
                depth[j] = IndexIn(order, tokens[j]);
                resting[j] = Rests(s, j, tokenSteps[s][j]);
            }
            for (var j = 0; j < 4; j++)
            {
                var count = 0;
                var top = true;
                for (var k = 0; k < 4; k++)
                {
                    if (!resting[k] || !resting[j] || tokenSteps[s][k] != tokenSteps[s][j])
                        continue;
                    count++;
                    // The token drawn last wears the badge, so none of the stack covers it.
                    if (depth[k] > depth[j])
                        top = false;
                }
                tokens[j].Badge = top ? TokenButton.BadgeText(count) : "";
            }
        }
    }

    // Whether the token stands on its cell at that step, shown and not walking: tokens still in their yards before a
    // match, or of seats that do not play, stand on no route cell even though their step reads 0.
    private bool Rests(int seat, int j, int step)
    {
        var token = board.Tokens(seat)[j];
        return token.ActiveSelf && tokenWalks[seat * 4 + j] is not { IsRunning: true }
            && Vector2.Distance(token.Position, CellPosition(seat, Math.Clamp(step, 0, BoardRoutes.HomeStep))) <= board.board.CellSize / 2;
    }

    private static int IndexIn(IReadOnlyList<Platform.Scene.Node> list, Platform.Scene.Node node)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], node))
                return i;
        }
        return -1;
    }
}
