namespace Coreguard.Engine.Core;

/// <summary>An operation that finishes some time later (an HTTP request); a routine can wait for it.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}
