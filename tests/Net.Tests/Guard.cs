namespace Net.Tests;

public static class Guard
{
    /// <summary>
    /// A safety net for awaits on real sockets: a broken implementation fails the test instead of hanging
    /// the run. It never decides a result; virtual time does that.
    /// </summary>
    public static Task<T> WithGuard<T>(this Task<T> task) => task.WaitAsync(Failsafe);

    public static Task WithGuard(this Task task) => task.WaitAsync(Failsafe);

    /// <summary>The longest a test waits for a real thread or socket before it fails.</summary>
    public static readonly TimeSpan Failsafe = TimeSpan.FromSeconds(20);
}
