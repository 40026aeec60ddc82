using System.Runtime.CompilerServices;
using Coreguard.Engine.Core;

namespace Coreguard.Game.Feel;

/// <summary>
/// Marks the box of a dialog (a window with buttons the player has to reach). While one is shown,
/// passing notices such as the achievement toast keep clear of it.
/// </summary>
public sealed class DialogBox : Behaviour
{
    // Per world, so worlds running side by side (tests) never see each other's dialogs.
    private static readonly ConditionalWeakTable<World, List<DialogBox>> Shown = new();

    /// <summary>The dialog boxes shown in <paramref name="world"/> now; empty when there are none.</summary>
    public static IReadOnlyList<DialogBox> ShownIn(World world) =>
        Shown.TryGetValue(world, out var list) ? list : Array.Empty<DialogBox>();

    /// <summary>Marks <paramref name="go"/> as a dialog box (once).</summary>
    public static void Mark(GameObject go)
    {
        if (go.GetComponent<DialogBox>() is null)
        {
            go.AddComponent<DialogBox>();
        }
    }

    protected override void OnEnable()
    {
        var list = Shown.GetOrCreateValue(World);
        if (!list.Contains(this))
        {
            list.Add(this);
        }
    }

    protected override void OnDisable()
    {
        if (Shown.TryGetValue(World, out var list))
        {
            list.Remove(this);
        }
    }

    protected override void OnDestroy() => OnDisable();
}
