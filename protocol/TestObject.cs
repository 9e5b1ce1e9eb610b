using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ludo.Protocol;

/// <summary>The request record: every request sends all 55 keys, in this order, unset texts as "".</summary>
/// <remarks>The field names are the wire's keys. Each request builds a fresh record.</remarks>
public sealed class TestObject
{
    public int test;
    public string test2 = "";
    public string name = "";
    public string points = "";
    public string room = "";
    public string player_count = "";
    public string arrowValue = "";
    public string win = "";
    public string entryPoint = "";
    public string winPoint = "";
    public string email = "";
    public string password = "";
    public string mobile = "";
    public string refer = "";
    public string username = "";
    public string bankname = "";
    public string accountnumber = "";
    public string ifsc = "";
    public string withdrawAmt = "";
    public string cash = "";
    public string commission = "";
    public string referby_friends = "";
    public string BootAmt = "";
    public string MaxBlind = "";
    public string tableType = "";
    public string ptprice = "";
    public string room_id = "";
    public string select_dice = "";
    public string prize1 = "";
    public string prize2 = "";
    public string prize3 = "";
    public string entry = "";
    public string _id = "";
    public string profile_edit = "";
    public string profile_edit_str = "";
    public string play_friends = "";
    public string join = "";
    public string seconds = "";
    public string table_id = "";
    public string tournamentID = "";
    public string avatarStr = "";
    public string wTypeStr = "";
    public string upi = "";
    public string paytm = "";
    public string deviceID = "";
    public string otp = "";
    public string played = "";
    public string status = "";
    public string no = "";
    public string entryFee = "";
    public string credit = "";
    public string firstDeposit = "";
    public string address = "";
    public string AadharEdit = "";
    public string PanEdit = "";

    /// <summary>Options that map the public fields in declaration order and refuse nothing the server may add.</summary>
    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        // The avatar travels as Base64; keep '+', '/' and '=' readable on the wire as the server expects.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    /// <summary>The record as the JSON object that travels as the event's one argument.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, JsonOptions);

    /// <summary>Reads a record sent by a client; null when the text is not a JSON object of this shape.</summary>
    public static TestObject? TryParse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
            return null;
        try
        {
            var record = JsonSerializer.Deserialize<TestObject>(JsonEscapes.MendLoneSurrogates(json), JsonOptions);
            if (record is null)
                return null;
            record.Normalise();
            return record;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // A client may send null for a text; read it as the empty text like a missing key.
    private void Normalise()
    {
        foreach (var field in typeof(TestObject).GetFields())
        {
            if (field.FieldType == typeof(string) && field.GetValue(this) is null)
                field.SetValue(this, "");
        }
    }
}
