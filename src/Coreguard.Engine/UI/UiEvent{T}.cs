/*
 * Passes a value, such as a Slider's new one, to handlers in the order added, reporting any
 * exception to the world so later handlers still run.
 */
using Coreguard.Engine.Core;

namespace Coreguard.Engine.UI;

public sealed class UiEvent<T>
{
    private readonly List<Action<T>> handlers = new();

    public int Count => handlers.Count;

    public void AddListener(Action<T> handler) => handlers.Add(handler);

    public void RemoveListener(Action<T> handler) => handlers.Remove(handler);

    public void RemoveAllListeners() => handlers.Clear();

    internal void Invoke(World world, Behaviour source, T value)
    {
        // Indexing lets a handler add listeners during the call, where foreach would throw.
        for (var i = 0; i < handlers.Count; i++)
        {
            try
            {
                handlers[i](value);
            }
            catch (Exception ex)
            {
                world.ReportException(source, "value handler", ex);
            }
        }
    }
}
