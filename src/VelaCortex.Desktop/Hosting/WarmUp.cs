namespace VelaCortex.Desktop.Hosting;

/// <summary>
/// Work the start begins early only so that its result is ready sooner. Nobody waits for it, so a failure is reported
/// here in one line; the code that needs the result meets the same failure and handles it as it would without the warm-up.
/// </summary>
internal static class WarmUp
{
    public static Task<T> Start<T>(string what, Func<T> work)
    {
        var task = Task.Run(work);
        ReportFailure(what, task);
        return task;
    }

    public static void Run(string what, Func<Task> work) => ReportFailure(what, Task.Run(work));

    public static void ReportFailure(string what, Task task)
        => task.ContinueWith(
            static (failed, state) => Console.Error.WriteLine($"{state}: {failed.Exception!.GetBaseException().Message}"),
            what,
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
}
