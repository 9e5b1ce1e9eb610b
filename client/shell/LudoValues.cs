namespace Ludo.Client.Shell;

/// <summary>
/// The signed-in player's session values, shared by every screen of the process and never saved.
/// Process-wide by design: the roulette scene and the main scene hand values over through them.
/// </summary>
public static class LudoValues
{
    public static string name = "";
    public static float points;
    public static float cash;
    public static string email = "";
    public static string mobile = "";
    public static string referCode = "";
    public static string _id = "";
    public static int commission;
    public static string accountNumber = "";
    public static string ifscCode = "";
    public static string accName = "";
    public static string upiId = "";
    public static string payTm = "";
    public static string aadharNumber = "";
    public static string panNumber = "";
    public static int otpCode;
    public static int played;
    public static float rouletteChips;
    public static bool enterRouletteChe;
    public static string table_id = "";
    public static string referby_friends = "";
    public static int entryFee;
    public static int firstprize;
    public static int secondprize;
    public static int thirdprize;

    /// <summary>Back to the values of a fresh process (tests run many sessions in one).</summary>
    public static void Reset()
    {
        name = email = mobile = referCode = _id = "";
        accountNumber = ifscCode = accName = upiId = payTm = aadharNumber = panNumber = "";
        table_id = referby_friends = "";
        points = cash = rouletteChips = 0;
        commission = otpCode = played = entryFee = firstprize = secondprize = thirdprize = 0;
        enterRouletteChe = false;
    }
}
