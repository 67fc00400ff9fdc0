/*
 * Checks that currency balances and their ledger rows stay in step through grants, additions,
 * subtractions, refusals and parallel calls. Changes go through the service with a session ticket,
 * while the ledger is read directly from the service's store by account id. Unless a test replaces
 * them, the starting balances include 10000 CN and 20 TS, and the expected sums build on those.
 */
namespace Crestline.Backend.Tests;

public class WalletTests
{
    [Theory]
    [SqliteStore]
    [PostgresStore]
    public async Task New_accounts_get_the_configured_starting_balances_with_ledger_rows(string store)
    {
        var options = ServiceHarness.TestOptions();
        options.StartingBalances = new Dictionary<string, int> { ["CN"] = 500, ["TS"] = 7, ["SP"] = 0 };
        await using var h = await ServiceHarness.OpenAsync(store, options);
        var s = await h.NewPlayerAsync("alpha");

        var inv = await h.Service.GetInventoryAsync(s.SessionTicket);
        Assert.Equal(500, inv["CN"]);
        Assert.Equal(7, inv["TS"]);
        Assert.Equal(0, inv["SP"]);
        // One row per configured currency, so the zero SP balance is recorded as well.
        Assert.Equal(3, (await h.Service.Store.GetLedgerAsync(s.AccountId)).Count);
    }

    [Theory]
    [SqliteStore]
    [PostgresStore]
    public async Task Add_and_subtract_record_every_change_and_refuse_going_below_zero(string store)
    {
        await using var h = await ServiceHarness.OpenAsync(store);
        var s = await h.NewPlayerAsync("alpha");

        // 10000 to start plus 9000 gives 19000; taking 15000 below leaves 4000.
        Assert.Equal(19000, (await h.Service.AddCurrencyAsync(s.SessionTicket, "CN", 9000)).Balance);
        Assert.Equal(4000, (await h.Service.SubtractCurrencyAsync(s.SessionTicket, "CN", 15000)).Balance);
        // One more than the balance is refused, while exactly 4000 is accepted below and leaves
        // zero.
        var refused = await Assert.ThrowsAsync<BackendException>(() => h.Service.SubtractCurrencyAsync(s.SessionTicket, "CN", 4001));
        Assert.Equal(ErrorCodes.InsufficientFunds, refused.Code);
        Assert.Equal(0, (await h.Service.SubtractCurrencyAsync(s.SessionTicket, "CN", 4000)).Balance);

        var ledger = (await h.Service.Store.GetLedgerAsync(s.AccountId)).Where(l => l.Currency == "CN").ToList();
        // The first row is the starting grant and the refused 4001 left no row. Each BalanceAfter
        // is the running sum of the deltas, oldest first.
        Assert.Equal(new[] { 10000, 9000, -15000, -4000 }, ledger.Select(l => l.Delta));
        Assert.Equal(new[] { 10000, 19000, 4000, 0 }, ledger.Select(l => l.BalanceAfter));
    }

    /// <summary>
    /// Currency codes are case-sensitive, as "cn" is refused. Zero and negative amounts are refused
    /// in both directions, so adding -5 cannot act as a subtraction.
    /// </summary>
    [Theory]
    [InlineData("XX", 10, ErrorCodes.InvalidVirtualCurrency)]
    [InlineData("cn", 10, ErrorCodes.InvalidVirtualCurrency)]
    [InlineData("CN'; --", 10, ErrorCodes.InvalidVirtualCurrency)]
    [InlineData("CN", 0, ErrorCodes.InvalidParams)]
    [InlineData("CN", -5, ErrorCodes.InvalidParams)]
    public async Task Bad_currency_requests_are_refused_without_a_ledger_row(string currency, int amount, string code)
    {
        await using var h = await ServiceHarness.OpenAsync("sqlite");
        var s = await h.NewPlayerAsync("alpha");
        // The starting balances already wrote rows, so the check is for an unchanged count and not
        // for zero.
        var before = (await h.Service.Store.GetLedgerAsync(s.AccountId)).Count;

        Assert.Equal(code, (await Assert.ThrowsAsync<BackendException>(() => h.Service.AddCurrencyAsync(s.SessionTicket, currency, amount))).Code);
        Assert.Equal(code, (await Assert.ThrowsAsync<BackendException>(() => h.Service.SubtractCurrencyAsync(s.SessionTicket, currency, amount))).Code);
        Assert.Equal(before, (await h.Service.Store.GetLedgerAsync(s.AccountId)).Count);
    }

    [Theory]
    [SqliteStore]
    [PostgresStore]
    public async Task A_balance_never_passes_the_32_bit_limit(string store)
    {
        await using var h = await ServiceHarness.OpenAsync(store);
        var s = await h.NewPlayerAsync("alpha");
        // Brings the balance from 10000 to exactly int.MaxValue, which is allowed. One more is
        // refused, and the balance neither wraps nor changes.
        await h.Service.AddCurrencyAsync(s.SessionTicket, "CN", int.MaxValue - 10000);
        Assert.Equal(ErrorCodes.BalanceLimit, (await Assert.ThrowsAsync<BackendException>(() => h.Service.AddCurrencyAsync(s.SessionTicket, "CN", 1))).Code);
        Assert.Equal(int.MaxValue, (await h.Service.GetInventoryAsync(s.SessionTicket))["CN"]);
    }

    [Theory]
    [SqliteStore]
    [PostgresStore]
    public async Task Concurrent_changes_lose_nothing_and_never_overdraw(string store)
    {
        await using var h = await ServiceHarness.OpenAsync(store);
        var s = await h.NewPlayerAsync("alpha");

        // 10000 CN: 150 parallel purchases of 100 can pay for exactly 100 of them.
        var results = await Task.WhenAll(Enumerable.Range(0, 150).Select(_ => Task.Run(async () =>
        {
            // Only a refusal for lack of funds counts as false; any other exception passes through
            // WhenAll and fails the test.
            try
            {
                await h.Service.SubtractCurrencyAsync(s.SessionTicket, "CN", 100);
                return true;
            }
            catch (BackendException ex) when (ex.Code == ErrorCodes.InsufficientFunds)
            {
                return false;
            }
        })));
        Assert.Equal(100, results.Count(ok => ok));
        Assert.Equal(0, (await h.Service.GetInventoryAsync(s.SessionTicket))["CN"]);

        // The amounts cycle through 1, 2 and 3: 26 full rounds give 156 and the last two calls add
        // 1 and 2, so 159 is added to the starting 20, making 179.
        await Task.WhenAll(Enumerable.Range(0, 80).Select(i => Task.Run(() => h.Service.AddCurrencyAsync(s.SessionTicket, "TS", 1 + (i % 3)))));
        var expected = 20 + Enumerable.Range(0, 80).Sum(i => 1 + (i % 3));
        Assert.Equal(expected, (await h.Service.GetInventoryAsync(s.SessionTicket))["TS"]);

        var ledger = await h.Service.Store.GetLedgerAsync(s.AccountId);
        // Refused purchases must leave no row, so just the 100 paid ones appear; the filter on
        // -100 leaves out the starting grant.
        Assert.Equal(100, ledger.Count(l => l.Currency == "CN" && l.Delta == -100));
        // 80 additions plus the row for the starting balance.
        Assert.Equal(81, ledger.Count(l => l.Currency == "TS"));
        // The starting 20 is itself a ledger delta, so the deltas add up to the full balance.
        Assert.Equal(expected, ledger.Where(l => l.Currency == "TS").Sum(l => l.Delta));
    }
}
