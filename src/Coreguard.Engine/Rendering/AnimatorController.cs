namespace Coreguard.Engine.Rendering;

/// <summary>States (each a clip) and the transitions between them; shared by every animator that uses it.</summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimationClip> states = new(StringComparer.Ordinal);
    private readonly List<AnimatorTransition> transitions = new();

    public AnimatorController(string defaultState, AnimationClip defaultClip)
    {
        DefaultState = defaultState;
        states[defaultState] = defaultClip;
    }

    public string DefaultState { get; }

    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    public AnimatorController State(string name, AnimationClip clip)
    {
        states[name] = clip;
        return this;
    }

    public AnimatorController Transition(AnimatorTransition t)
    {
        transitions.Add(t);
        BoolCount += t.Bool is null ? 0 : 1;
        TriggerCount += t.Trigger is null ? 0 : 1;
        return this;
    }

    /// <summary>Transitions that read a bool parameter (at least the number of bool names).</summary>
    public int BoolCount { get; private set; }

    /// <summary>Transitions that wait for a trigger (at least the number of trigger names).</summary>
    public int TriggerCount { get; private set; }

    public AnimationClip? Clip(string state) => states.TryGetValue(state, out var c) ? c : null;

    public bool HasState(string state) => states.ContainsKey(state);
}
