using System.Runtime.ExceptionServices;

namespace VelaCortex.Desktop.Broker;

/// <summary>
/// The program's one deliberate block, at quit only: the voice chat's session ends before the speakers it plays into
/// are let go on the main thread. Connecting to a broker never blocks (the broker link connects in the background), and
/// the embedded broker starts and stops in the background.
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
}
