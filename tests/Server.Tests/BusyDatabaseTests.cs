/*
 * Checks how a login answers when the database throws during the account lookup. The test starts a
 * server whose store is wrapped in a dispatch proxy, which returns a failed task from one method
 * and hands other calls to the real store. The two cases differ in the exception's IsTransient
 * flag, and that flag must decide the status, the error code and the Retry-After header.
 */
using System.Data.Common;
using System.Net;
using System.Net.Http.Json;
using System.Reflection;
using Crestline.Backend;
using Crestline.Backend.Api;
using Crestline.Backend.Storage;

namespace Crestline.Server.Tests;

/// <summary>A database error that says it may pass, as a full connection pool or a restart does.</summary>
public sealed class PassingDbException(bool transient) : DbException("sorry, too many clients already")
{
    public override bool IsTransient => transient;
}

/// <summary>Passes every call to the real store, except that the login lookup fails as told.</summary>
public class FailingLoginStore : DispatchProxy
{
    public IBackendStore Inner { get; set; } = null!;

    public Exception? Fault { get; set; }

    public static IBackendStore Wrap(IBackendStore inner, Exception fault)
    {
        var store = Create<IBackendStore, FailingLoginStore>();
        var proxy = (FailingLoginStore)(object)store;
        proxy.Inner = inner;
        proxy.Fault = fault;
        return store;
    }

    protected override object? Invoke(MethodInfo? method, object?[]? args)
    {
        if (method!.Name == nameof(IBackendStore.FindAccountByEmailAsync) && Fault is { } fault)
        {
            // The fault travels inside the returned task, so the caller meets it at its await, as
            // with a real query.
            return Task.FromException<AccountRow?>(fault);
        }

        try
        {
            return method.Invoke(Inner, args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            // Reflection wraps what the real store throws; unwrapping it lets the server see the
            // exception type it would see without the proxy.
            throw ex.InnerException;
        }
    }
}

public class BusyDatabaseTests
{
    [Theory]
    [InlineData(true, HttpStatusCode.ServiceUnavailable, "ServiceUnavailable")]
    [InlineData(false, HttpStatusCode.InternalServerError, "InternalError")]
    public async Task A_database_that_is_busy_for_a_moment_answers_try_again_not_a_server_fault(bool transient, HttpStatusCode status, string code)
    {
        await using var s = await ServerHarness.StartAsync("sqlite", inner => FailingLoginStore.Wrap(inner, new PassingDbException(transient)));

        var res = await s.Http.PostAsJsonAsync(Routes.Login, new LoginRequest("ann@example.com", "secret123"), Routes.Json);

        Assert.Equal(status, res.StatusCode);
        var error = await res.Content.ReadFromJsonAsync<ErrorResponse>(Routes.Json);
        Assert.Equal(code, error!.Code);
        // The flag doubles as the expectation: Retry-After comes with the 503 and is absent from
        // the 500.
        Assert.Equal(transient, res.Headers.RetryAfter is not null);
    }
}
