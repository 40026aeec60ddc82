namespace Coreguard.Engine.Core;

/// <summary>Waits until a Task completes without blocking the frame.</summary>
public sealed class TaskOperation : YieldInstruction, IAsyncOperation
{
    public TaskOperation(Task task) => Task = task;

    public Task Task { get; }

    public bool IsDone => Task.IsCompleted;
}
