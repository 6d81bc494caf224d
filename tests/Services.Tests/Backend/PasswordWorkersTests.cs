/*
 * Checks how PasswordWorkers stops: hashes queued before Dispose complete, a second Dispose does
 * not throw, and later work fails with ServiceUnavailable.
 */
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Host.Backend;

namespace Fivefold.Services.Tests.Backend;

public sealed class PasswordWorkersTests
{
    [Fact]
    public void Stopping_lets_queued_hashes_finish_refuses_new_ones_as_busy_and_can_be_asked_twice()
    {
        var workers = new PasswordWorkers(1, 16);
        var queued = Enumerable.Range(0, 4).Select(i => workers.HashAsync("secret-" + i, 1_000)).ToArray();

        workers.Dispose();
        workers.Dispose();

        // The workers are not waited for; what was queued before the stop still gets its answer.
        Assert.True(Task.WaitAll(queued, TimeSpan.FromSeconds(60)));
        // Verifying the last queued hash shows it was really computed, not just completed.
        Assert.True(PasswordHasher.Verify("secret-3", queued[3].Result));
        // Wait wraps the task's failure in an AggregateException, so the BackendFault is its inner
        // exception.
        var refused = Assert.Throws<AggregateException>(() => workers.VerifyAsync("secret-0", queued[0].Result).Wait()).InnerException;
        Assert.Equal(BackendErrorCode.ServiceUnavailable, Assert.IsType<BackendFault>(refused).Code);
    }
}
