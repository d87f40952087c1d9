namespace Net.Tests;

public static class Guard
{
    /// <summary>
    /// A safety net for awaits on real sockets: a broken implementation fails the test instead of hanging
    /// the run. It never decides a result; virtual time does that.
    /// </summary>
    public static Task<T> WithGuard<T>(this Task<T> task) => task.WaitAsync(TimeSpan.FromSeconds(20));

    public static Task WithGuard(this Task task) => task.WaitAsync(TimeSpan.FromSeconds(20));
}
