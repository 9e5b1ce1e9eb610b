/*
 * Pins the masked form of a withdrawal destination: a UPI address keeps at most two leading
 * characters and its handle, while a ten-digit Paytm number keeps only its last four digits.
 */
using Ludo.Server.History;
using Xunit;

namespace Ludo.Tests.Server.History;

public sealed class WithdrawalDestinationTests
{
    [Theory]
    [InlineData("UPI", "asha.rao@okaxis", "UPI as***@okaxis")]
    [InlineData("UPI", "asha@okaxis", "UPI a***@okaxis")]
    [InlineData("UPI", "a@ybl", "UPI a***@ybl")]
    [InlineData("UPI", "@ybl", "UPI ***@ybl")]
    [InlineData("UPI", "nohandle", "UPI no***")]
    [InlineData("Paytm", "9000012345", "Paytm XXXXXX2345")]
    public void TheTimelineAndNoticesShowADestinationMasked(string method, string address, string masked) =>
        Assert.Equal(masked, new WithdrawalDestination(method, address).Masked);
}
