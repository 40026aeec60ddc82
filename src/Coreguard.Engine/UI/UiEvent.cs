using Coreguard.Engine.Core;

namespace Coreguard.Engine.UI;

/// <summary>Handlers for a UI event; a handler that throws is logged and the others still run.</summary>
public sealed class UiEvent
{
    private readonly List<Action> handlers = new();

    public int Count => handlers.Count;

    public void AddListener(Action handler) => handlers.Add(handler);

    public void RemoveListener(Action handler) => handlers.Remove(handler);

    public void RemoveAllListeners() => handlers.Clear();

    internal void Invoke(World world, Behaviour source)
    {
        for (var i = 0; i < handlers.Count; i++)
        {
            try
            {
                handlers[i]();
            }
            catch (Exception ex)
            {
                world.ReportException(source, "click handler", ex);
            }
        }
    }
}
