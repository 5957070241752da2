namespace Tessel.Platform;

/// <summary>
/// A prefab: something that builds a fresh object tree each time it is instantiated. Scene
/// builders write one per kind of object the game creates at run time.
/// </summary>
public interface ITemplate
{
    /// <summary>Builds a new copy under <paramref name="parent"/>, or at the top level when it is null.</summary>
    GameObject Instantiate(Transform? parent = null);
}

/// <summary>A template made from a building function.</summary>
public sealed class Template : ITemplate
{
    private readonly Func<Transform?, GameObject> build;

    public Template(string name, Func<Transform?, GameObject> build)
    {
        this.name = name;
        this.build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public readonly string name;

    public GameObject Instantiate(Transform? parent = null) =>
        build(parent) ?? throw new InvalidOperationException($"The template '{name}' built nothing.");

    public override string ToString() => name;
}
