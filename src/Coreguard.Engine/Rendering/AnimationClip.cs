namespace Coreguard.Engine.Rendering;

/// <summary>A small code-defined clip: <see cref="Apply"/> poses the object for a time in seconds.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop, Action<Animator, float>? apply)
    {
        Name = name;
        Length = Math.Max(0.0001f, length);
        Loop = loop;
        Apply = apply;
    }

    public string Name { get; }

    public float Length { get; }

    public bool Loop { get; }

    public Action<Animator, float>? Apply { get; }
}
