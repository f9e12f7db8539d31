using System.Runtime.ExceptionServices;

namespace VelaCortex.Desktop.Broker;

/// <summary>
/// The program's one deliberate block, at start and at the end only: the embedded broker must listen (or be found
/// taken) before the scene is built, and it stops before the program ends. Connecting to a broker never blocks: the
/// broker link connects in the background.
/// </summary>
internal static class MainThreadBlock
{
    public static void Wait(Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        try
        {
#pragma warning disable RS0030 // By design: see the class summary.
            task.Wait();
#pragma warning restore RS0030
        }
        catch (AggregateException ex) when (ex.InnerExceptions.Count == 1)
        {
            ExceptionDispatchInfo.Throw(ex.InnerExceptions[0]);
        }
    }

    public static T Wait<T>(Task<T> task)
    {
        Wait((Task)task);
        return task.IsCompletedSuccessfully ? task.GetAwaiter().GetResult() : throw new InvalidOperationException("The task did not finish.");
    }
}
