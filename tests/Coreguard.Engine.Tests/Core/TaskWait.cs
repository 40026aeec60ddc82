using Coreguard.Engine.Core;

namespace Coreguard.Engine.Tests.Core;

/// <summary>A routine's wait on a task: done when the task is, the way the game's own requests are.</summary>
internal sealed class TaskWait : IAsyncOperation
{
    public TaskWait(Task task) => Task = task;

    public Task Task { get; }

    public bool IsDone => Task.IsCompleted;
}
