using Coreguard.Engine.Core;

namespace Coreguard.Engine.Rendering;

/// <summary>
/// Runs an <see cref="AnimatorController"/>: holds bool and trigger parameters, moves between states
/// and poses its object each frame. Reports when a state is left, so behaviours can act on a clip's end.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private readonly HashSet<string> triggers = new(StringComparer.Ordinal);
    private AnimatorController? controller;
    private AnimationClip? clip;

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;

            // Room for the parameters its transitions read, so the first SetBool or SetTrigger in
            // play does not grow the tables.
            if (value is not null)
            {
                if (value.BoolCount > 0)
                {
                    bools.EnsureCapacity(value.BoolCount);
                }

                if (value.TriggerCount > 0)
                {
                    triggers.EnsureCapacity(value.TriggerCount);
                }
            }

            Enter(value?.DefaultState, notify: false);
        }
    }

    public string CurrentState { get; private set; } = "";

    /// <summary>Seconds spent in the current state.</summary>
    public float StateTime { get; private set; }

    public float Speed { get; set; } = 1f;

    /// <summary>Animate in real time (menus that run while the game is paused).</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>
    /// Raised with the name of a state that was just left by a transition or <see cref="Play"/>.
    /// The reset to the default state when the animator is (re)enabled or given a controller is not
    /// a state being left, so it raises nothing.
    /// </summary>
    public event Action<Animator, string>? StateExited;

    public void SetBool(string name, bool value) => bools[name] = value;

    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    public void SetTrigger(string name) => triggers.Add(name);

    public bool IsTriggerSet(string name) => triggers.Contains(name);

    /// <summary>Jumps straight to a state, restarting its clip.</summary>
    public void Play(string state) => Enter(state, notify: true);

    protected internal override void OnEnable()
    {
        if (controller is not null)
        {
            Enter(controller.DefaultState, notify: false);
        }
    }

    internal override void Register(World world) => world.Presentation.Animators.Add(this);

    internal override void Unregister(World world) => world.Presentation.Animators.Remove(this);

    internal override void Reserve(World world, int change) => world.Presentation.Animators.Reserve(change);

    internal void Tick(float scaledDelta, float unscaledDelta)
    {
        if (controller is null)
        {
            return;
        }

        StateTime += (UnscaledTime ? unscaledDelta : scaledDelta) * Speed;
        var transitions = controller.Transitions;
        for (var i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (t.From is not null && t.From != CurrentState)
            {
                continue;
            }

            if (t.From is null && t.To == CurrentState && t.Trigger is null)
            {
                continue; // an any-state bool transition into the current state would restart it every frame
            }

            if (t.Bool is not null && GetBool(t.Bool) != t.BoolValue)
            {
                continue;
            }

            if (t.Trigger is not null && !triggers.Contains(t.Trigger))
            {
                continue;
            }

            if (t.OnClipEnd && (clip is null || clip.Loop || StateTime < clip.Length))
            {
                continue;
            }

            if (t.Bool is null && t.Trigger is null && !t.OnClipEnd)
            {
                continue;
            }

            if (t.Trigger is not null)
            {
                triggers.Remove(t.Trigger);
            }

            Enter(t.To, notify: true);
            break;
        }

        if (clip?.Apply is { } apply)
        {
            var time = clip.Loop ? StateTime % clip.Length : Math.Min(StateTime, clip.Length);
            try
            {
                apply(this, time);
            }
            catch (Exception ex)
            {
                World.ReportException(this, "animation " + clip.Name, ex);
            }
        }
    }

    private void Enter(string? state, bool notify)
    {
        var left = CurrentState;
        if (state is null || controller is null || !controller.HasState(state))
        {
            return;
        }

        CurrentState = state;
        clip = controller.Clip(state);
        StateTime = 0f;
        if (notify && left.Length > 0 && StateExited is { } exited)
        {
            exited(this, left);
        }
    }
}
