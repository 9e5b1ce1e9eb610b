/*
 * Opens the sandbox gateway's checkout page in a real browser and compares what the page says with
 * what the gateway credited. Each test asks the gateway for a session, or makes up an unknown one,
 * opens its page and presses the page's own buttons. The deposit is then read from the gateway in
 * paise, so ₹100 is 10,000. xUnit runs InitializeAsync before each test and DisposeAsync after it,
 * which gives each test its own gateway and deposit.
 */
using Ludo.Tests.Window;
using Microsoft.Playwright;

namespace Ludo.Tests.Wallet;

/// <summary>The sandbox checkout page in headless Chromium: paying credits the order once, whatever the player does.</summary>
public sealed class CheckoutPageBrowserTests : IAsyncLifetime
{
    private SandboxGateway g = null!;
    private IPlaywright playwright = null!;
    private IBrowser browser = null!;

    public async Task InitializeAsync()
    {
        g = await SandboxGateway.StartAsync();
        // Without Chromium the browser and driver stay null despite their declared types, which is
        // why DisposeAsync checks both.
        if (Chromium.SkipReason is null)
            (playwright, browser) = await Chromium.LaunchAsync();
    }

    public async Task DisposeAsync()
    {
        // Taken down in reverse: the browser before the driver that controls it, and the gateway
        // last because open pages may still be talking to it.
        if (browser is not null)
            await browser.DisposeAsync();
        playwright?.Dispose();
        await g.DisposeAsync();
    }

    private async Task<IPage> OpenAsync(IBrowserContext context, string session)
    {
        var page = await context.NewPageAsync();
        page.SetDefaultTimeout(15_000);
        await page.GotoAsync(g.PageOf(session));
        return page;
    }

    [ChromiumFact]
    public async Task Pay_CreditsOnce_ThroughDoubleClicksReloadsAndASecondTab()
    {
        var session = await g.SessionForAsync("20260301100000123456");
        var context = await browser.NewContextAsync(new BrowserNewContextOptions { ViewportSize = new ViewportSize { Width = 480, Height = 720 } });
        var page = await OpenAsync(context, session);
        // Opened before paying, so this tab keeps a live pay button for an order that is paid by
        // the time it is pressed.
        var second = await OpenAsync(context, session);
        Assert.Equal("₹100", await page.InnerTextAsync("#amount"));
        Assert.Equal("******3210", await page.InnerTextAsync("#customer"));
        Directory.CreateDirectory(TestArtifacts.Screenshots);
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(TestArtifacts.Screenshots, "checkout-page.png"), FullPage = true });

        // Two quick clicks can send the form twice; the deposit below must still be one order's
        // 10,000 paise.
        await page.DblClickAsync("#pay");
        await page.WaitForSelectorAsync("#heading:has-text('Payment')");
        Assert.Equal(10_000, g.DepositPaise);
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(TestArtifacts.Screenshots, "checkout-page-paid.png"), FullPage = true });

        // A reload sends the form again; the second tab still shows its button.
        await page.ReloadAsync();
        await second.ClickAsync("#pay");
        Assert.Equal("This order is already paid", await second.InnerTextAsync("#heading"));
        // Unlike the second tab, this one loads after the payment, so it must offer no pay button
        // at all.
        var third = await OpenAsync(context, session);
        Assert.Equal("This order is already paid", await third.InnerTextAsync("#heading"));
        Assert.Equal(0, await third.Locator("#pay").CountAsync());
        Assert.Equal(10_000, g.DepositPaise);
        Assert.True(g.LedgerHolds);
    }

    [ChromiumFact]
    public async Task Fail_CreditsNothing_AndThePageSaysSo()
    {
        var session = await g.SessionForAsync("failing", "50");
        var page = await OpenAsync(await browser.NewContextAsync(), session);
        await page.ClickAsync("#fail");
        Assert.Equal("Payment failed", await page.InnerTextAsync("#heading"));
        // The heading changes from the result of the button to the stored state of the session,
        // which shows that the failure was remembered and not merely displayed once.
        await page.ReloadAsync();
        Assert.Equal("This payment has failed", await page.InnerTextAsync("#heading"));
        Assert.Equal(0, g.DepositPaise);
        Assert.True(g.LedgerHolds);
    }

    [ChromiumFact]
    public async Task AHostileSessionId_IsShownAsText()
    {
        // Both the image's error handler and the script would change the title if the page took
        // them as markup. The trailing &amp; checks the ampersand: left unescaped, it would be
        // read back as a bare & and the comparison would fail.
        const string hostile = "<img src=x onerror=\"document.title='owned'\"><script>document.title='owned'</script>&amp;";
        var page = await OpenAsync(await browser.NewContextAsync(), hostile);
        Assert.Equal("Unknown payment session", await page.InnerTextAsync("#heading"));
        Assert.Equal(hostile, await page.InnerTextAsync("#session"));
        // The text comparison is backed by the page's structure: no image or script element
        // exists, and the unchanged title shows that neither piece of code ran.
        Assert.Equal(0, await page.Locator("img, script").CountAsync());
        Assert.Equal("Sandbox checkout", await page.TitleAsync());
    }
}
