/*
 * Holds the wording of the information screens as plain data, with no logic of its own. The
 * InfoPanelsView constructor reads each array once and makes one text node per entry, in array
 * order, so a change to an entry after that does not reach the screen. Each node is named from the
 * panel and the entry's index, which means that inserting or moving an entry renames the nodes
 * after it. An entry's length decides the height of its box, so long paragraphs need no layout
 * change.
 */
namespace Ludo.Client.Info;

/// <summary>The six information texts, a paragraph per entry; an entry in bold is a heading.</summary>
public static class InfoTexts
{
    /// <summary>
    /// Nine entries, named disclaimerText0 to disclaimerText8 on screen. The last one has no
    /// heading of its own and so reads as part of the section on dice. The promise about dice is
    /// made again in About and the identity check again in Terms, so a change to either here has to
    /// be carried over to those texts.
    /// </summary>
    public static readonly string[] Disclaimer =
    [
        "<b>Only for players aged 18 and over</b>",
        "Ludo Cash is a game of skill played for real money. You must be at least 18 years old to register, add money or play any paid table. We may ask for proof of age and identity (KYC) before a withdrawal, and an account found to belong to a minor is closed and its deposits returned.",
        "<b>Where you may play</b>",
        "Online games played for money are restricted by law in some Indian states, among them Andhra Pradesh, Assam, Nagaland, Odisha, Sikkim and Telangana. If you live in or play from such a state, you may not join paid tables. You alone are responsible for playing only where it is lawful for you.",
        "<b>Money at risk</b>",
        "Every paid table has an entry fee you can lose. Play only with money you can afford to lose, set yourself a limit and take breaks. Winnings are never guaranteed, and no strategy or streak makes a win certain.",
        "<b>Fair dice</b>",
        "Every roll is drawn by the game server with a cryptographic random generator. The dice are never adjusted to a player, a table or a balance.",
        "If gaming stops being fun, stop playing and ask for help. You can ask support at any time to close your account or to block it for a period you choose.",
    ];

    /// <summary>
    /// Six pairs of heading and paragraph. The two balances explained here carry the meaning of the
    /// refund text: entry fees leave the deposit balance, and only the winnings balance can be
    /// withdrawn. The full refund of a match that cannot start or is stopped is stated in Refund as
    /// well, so the two must agree. The last paragraph sends players to the settings screen, where
    /// InfoController connects the WhatsApp and contact buttons.
    /// </summary>
    public static readonly string[] Terms =
    [
        "<b>Terms and conditions</b>",
        "By registering you agree to these terms. You may hold one account, registered to your own mobile number, and you may not share it, sell it or play on behalf of someone else.",
        "<b>Your balances</b>",
        "Your account has a deposit balance (money you added and bonuses) and a winnings balance (prizes you won). Entry fees are taken from the deposit balance. Only the winnings balance can be withdrawn, to a bank account or UPI address in your own name, after your identity is verified.",
        "<b>Tables and prizes</b>",
        "Each table shows its entry fee, number of players and prizes before you join. The house keeps the commission shown for that table; the rest of the entry fees is paid out as prizes when the match ends. A match that cannot start or is stopped by us is refunded in full.",
        "<b>Fair play</b>",
        "Collusion, use of several accounts, bots, modified apps or any attempt to influence the dice or the server are forbidden. We may void the matches concerned, hold the winnings involved and close the accounts.",
        "<b>Bonuses</b>",
        "Bonuses such as the first-deposit and referral bonuses are added to the deposit balance. They can be played with but not withdrawn, and we may change or end an offer at any time.",
        "<b>Changes and contact</b>",
        "We may update these terms; the version in the app is the one that applies. Questions go to support by WhatsApp or e-mail from the settings screen.",
    ];

    /// <summary>
    /// These paragraphs make statements about how the rest of the program behaves: which data is
    /// collected, that other players see just a name and a picture, and that sign-in codes stay out
    /// of the logs. Code that starts to collect, show or log something more makes this text untrue,
    /// so the two have to change together. The closing entry, without a heading, belongs to the
    /// section on keeping and deleting.
    /// </summary>
    public static readonly string[] Privacy =
    [
        "<b>Privacy policy</b>",
        "We collect only what running real-money matches needs: your mobile number, your display name and picture, your device identifier, your matches, deposits and withdrawals, and, for withdrawals, the identity and bank details you give us.",
        "<b>How we use it</b>",
        "Your number signs you in with a one-time code. Your device identifier keeps your account on one phone at a time and protects it when the number moves to another device. Identity and bank details are used to verify you and to pay you, and are checked with our KYC and payment partners only for that purpose.",
        "<b>What others see</b>",
        "Other players see your display name and picture at the table and in results. They never see your number, your balances or your documents.",
        "<b>Keeping and deleting</b>",
        "Records of money movements are kept as long as the law requires. Everything else is deleted when you close your account. We never sell your data. Sign-in codes are never stored in readable form and never written to our logs.",
        "You can ask support for a copy of your data or for its correction at any time.",
    ];

    /// <summary>
    /// Seven pairs, so headings sit at the even indexes from 0 to 12. The numbers fit together: a
    /// token that walks all 56 steps and reaches home earns 56 + 56 = 112 points, and four such
    /// tokens earn 448, while a token captured after 20 steps costs its owner 20. The limits stated
    /// here, such as 30 seconds a turn and 10 minutes a match, are only words; editing them changes
    /// no rule of play. The three missed turns are named in Refund too.
    /// </summary>
    public static readonly string[] GameRules =
    [
        "<b>Game rules</b>",
        "Tables are for 2 or 4 players with 4 tokens each. Every token starts on its colour's start cell: no six is needed to come out. The lowest seat plays first, then play goes clockwise.",
        "<b>Your turn</b>",
        "You have 30 seconds to roll and to choose a token. A token moves forward by exactly the number rolled and must land on or before the end of its home column, 56 steps from its start. With no token able to move, the turn passes.",
        "<b>Rolling again</b>",
        "You roll again after a six, after a capture, and when a token reaches home. A third six in a row is void: the turn passes at once.",
        "<b>Captures and safe cells</b>",
        "Landing on a cell where a single opponent token stands sends it back to its start cell. The four start cells, the four star cells and every home-column cell are safe: nothing is captured there. Two or more tokens of one colour on the same cell form a pair that cannot be captured.",
        "<b>Points</b>",
        "You score 1 point for every step your tokens walk and 56 more for each token that reaches home. A captured token takes the points of its steps away from its owner.",
        "<b>End of the match</b>",
        "A match ends when its 10-minute time limit runs out, when all four tokens of one player are home, or when only one player is left. Players are ranked by points; a tie goes to the player whose leading token is farther on, then the next token, and a tie that still stands splits the tied places' prizes equally.",
        "<b>Missed turns</b>",
        "If your time runs out, the server plays the turn for you and counts a missed turn. After three missed turns you leave the match, rank last and win nothing. If your connection drops, your seat waits for you and its turns are played as missed turns until you are back.",
    ];

    /// <summary>
    /// Where the money goes back to follows the balances described in Terms. A refunded entry fee
    /// returns to the deposit balance, from which fees are taken, and a failed withdrawal returns
    /// to the winnings balance, so it can be withdrawn again. The first heading covers two
    /// paragraphs, the cases that are refunded and those that are not, so headings here do not
    /// simply alternate with text.
    /// </summary>
    public static readonly string[] Refund =
    [
        "<b>Refund policy</b>",
        "An entry fee is refunded in full to your deposit balance when you leave a table before its match starts, when a match cannot start (a table that does not fill, for one), or when we stop a match for a fault on our side.",
        "An entry fee is not refunded once a match has started and you lose it, leave it or are removed for three missed turns.",
        "<b>Deposits</b>",
        "Money added to your deposit balance can be played with but is not paid back to your bank, except when a payment was charged twice or charged without reaching your balance. Write to support with the payment reference within 30 days and the amount is returned to the account it came from.",
        "<b>Withdrawals</b>",
        "A withdrawal that fails at the bank is returned to your winnings balance in full. Refunds and returns are made within 7 working days.",
    ];

    /// <summary>
    /// The shortest of the texts, one heading and three paragraphs. Its nodes are named
    /// aboutUsText0 to aboutUsText3, after the panel and not after this field. Like Terms, it
    /// points to WhatsApp and e-mail on the settings screen, so moving those buttons elsewhere
    /// means rewording both.
    /// </summary>
    public static readonly string[] About =
    [
        "<b>About Ludo Cash</b>",
        "Ludo Cash brings the board game everyone grew up with to real-money tables: tournaments against players from across India and private rooms to play with friends.",
        "Every roll is drawn by the server with a fair random generator, every rupee is kept in a balanced ledger, and every prize is paid by the server, never by a phone.",
        "For help with an account, a payment or a match, reach us by WhatsApp or e-mail from the settings screen. We answer every day.",
    ];
}
