namespace Coreguard.Engine.Core;

/// <summary>
/// A recipe that builds an object tree. Cloning runs the recipe on a fresh root object (named after
/// the template) and then places it; shared data the recipe hands out is referenced, never copied.
/// </summary>
public sealed class Template
{
    private readonly Action<GameObject> build;

    public Template(string name, Action<GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    internal void Build(GameObject root) => build(root);

    public override string ToString() => Name;
}
