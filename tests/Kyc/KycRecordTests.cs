/*
 * Pins what goes over the wire to the KYC provider: the two request hashes and the JSON of the
 * request and answer records. The hashes are compared with constants, and the records are
 * serialized and compared as text or by member order, so renaming or moving a member fails here.
 * No server is started.
 */
using System.Text.Json;
using Ludo.Protocol.Kyc;

namespace Ludo.Tests.Kyc;

/// <summary>The provider's hashes and the request records' member order, against fixed vectors.</summary>
public sealed class KycRecordTests
{
    /// <summary>
    /// The document number is no argument of the hash, so one set of credentials gives the same
    /// hash for each number. The first row uses the credentials and hash that KycScreenTests
    /// expects from the screen.
    /// </summary>
    [Theory]
    [InlineData("ABCD1234", "a1b2c3d4e5f6", "s@lt!s@lt!12", "6630eca356f3914cf25958b3f999028210a7623f44989c45572fa5bf9905e0f8")]
    [InlineData("LUDO0001", "sandboxKey01", "sand#box$Slt", "7ee363814b6018de66aa6067cc7494b8d0e12584aa64322cfaa9c9a82338a044")]
    public void AadhaarHash_IsSha256OfCodeKeyAndSalt(string code, string key, string salt, string hash) =>
        Assert.Equal(hash, KycPaths.AadhaarHash(code, key, salt));

    [Theory]
    [InlineData("ABCD1234", "s@lt!s@lt!12", "a1b2c3d4e5f6", "s@lt!s@lt!12", "a36b931f355aaea4398151ed6355628a2f69fec1cc15b530b5977bb4ca1422e2")]
    [InlineData("LUDO0001", "sand#box$Slt", "sandboxKey01", "sand#box$Slt", "4e5f92a7f944ffe039f0017868de2f8440502f5abc981a4be526f9114df3f93b")]
    public void PanHash_IsSha256OfCodeRequestIdKeyAndSalt(string code, string requestId, string key, string salt, string hash) =>
        Assert.Equal(hash, KycPaths.PanHash(code, requestId, key, salt));

    [Fact]
    public void RequestRecords_WriteTheirMembersInTheProvidersOrder_AndAnAbsentUuidAsNull()
    {
        // The nested braces without new fill records that the request has already created. If
        // headers or request started as null, this line would throw.
        var otp = new AdharOTPRequest { headers = { client_code = "ABCD1234" }, request = { aadhaar = "123456789012", hash = "h" } };
        Assert.Equal("""{"headers":{"client_code":"ABCD1234"},"request":{"aadhaar":"123456789012","hash":"h"}}""", JsonSerializer.Serialize(otp));
        var verify = new AdharRequest { headers = { client_code = "ABCD1234" }, request = { otp = "123456" } };
        Assert.Equal("""{"headers":{"client_code":"ABCD1234"},"request":{"uuid":null,"otp":"123456"}}""", JsonSerializer.Serialize(verify));
        var pan = new PancardRequest { request = { pan_details = { pan_number = "abcde1234f", name = "Asha", dob = "01/02/1990" }, request_id = "r" } };
        using var json = JsonDocument.Parse(JsonSerializer.Serialize(pan));
        // Sequence equality compares position by position, so a right set of names in another
        // order fails as well.
        Assert.Equal(["headers", "request"], json.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(["client_code", "sub_client_code", "channel_code", "channel_version", "stan", "client_ip", "transmission_datetime", "operation_mode",
            "run_mode", "actor_type", "user_handle_type", "user_handle_value", "location", "function_code", "function_sub_code", "api_key", "hash"],
            json.RootElement.GetProperty("headers").EnumerateObject().Select(p => p.Name));
        Assert.Equal("""{"pan_details":{"pan_number":"abcde1234f","name":"Asha","dob":"01/02/1990"},"request_id":"r"}""",
            json.RootElement.GetProperty("request").GetRawText());
    }

    [Fact]
    public void AnAnswerWithoutItsNestedRecords_ReadsAsAbsentCodeMessageAndUuid()
    {
        // The empty object names neither nested record, yet both are read below without a null
        // check. They must therefore exist after deserializing, with null only in their own
        // members.
        var answer = JsonSerializer.Deserialize<AdharOTPResponse>("{}")!;
        Assert.Equal((null, null, null), (answer.response_status.code, answer.response_status.message, answer.response_data.uuid));
    }
}
