using Rubout.Platform.Threading;

namespace Rubout.Platform.Services;

/// <summary>
/// Brings the end of an outside operation to the frame thread. The continuation is posted to
/// the engine's main-thread queue as soon as the task ends, so it runs at the start of the next
/// frame; a task that has already ended is posted at once, which keeps runs that need no
/// network on the same frames every time.
/// </summary>
public static class MainThreadContinuation
{
    public static void ContinueOnMainThread(this Task task, MainThreadQueue queue, Action<Task> continuation)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(queue);
        ArgumentNullException.ThrowIfNull(continuation);
        if (task.IsCompleted)
        {
            queue.Post(() => continuation(task));
            return;
        }
        task.ContinueWith(t => queue.Post(() => continuation(t)), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public static void ContinueOnMainThread<T>(this Task<T> task, MainThreadQueue queue, Action<Task<T>> continuation) =>
        ((Task)task).ContinueOnMainThread(queue, _ => continuation(task));
}
