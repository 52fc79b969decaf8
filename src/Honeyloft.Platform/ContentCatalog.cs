namespace Honeyloft.Platform;

/// <summary>
/// The data the engine builds from: scenes by name, object templates by resource path, picture sheets
/// by resource path with their picture counts.
/// </summary>
public sealed class ContentCatalog
{
    private readonly Dictionary<string, Action<Engine>> _scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<Engine, GameObject>> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite[]> _sheets = new(StringComparer.Ordinal);

    public IEnumerable<string> SceneNames => _scenes.Keys;

    public IEnumerable<string> TemplatePaths => _templates.Keys;

    public IReadOnlyDictionary<string, Sprite[]> Sheets => _sheets;

    /// <summary>A scene: the builder creates the scene's objects with <see cref="Engine.CreateObject"/>.</summary>
    public void AddScene(string name, Action<Engine> build) => _scenes.Add(name, build);

    /// <summary>A template: the builder creates the object (and its children) and returns its root.</summary>
    public void AddTemplate(string path, Func<Engine, GameObject> build) => _templates.Add(path, build);

    public void AddSheet(string path, int count)
    {
        var sprites = new Sprite[count];
        for (int i = 0; i < count; i++)
        {
            sprites[i] = new Sprite(path, i);
        }
        _sheets[path] = sprites;
    }

    public bool HasScene(string name) => _scenes.ContainsKey(name);

    internal Action<Engine> Scene(string name) =>
        _scenes.TryGetValue(name, out Action<Engine>? build) ? build : throw new ArgumentException($"There is no scene named \"{name}\".", nameof(name));

    internal Func<Engine, GameObject> Template(string path) =>
        _templates.TryGetValue(path, out Func<Engine, GameObject>? build) ? build : throw new ArgumentException($"There is no template at \"{path}\".", nameof(path));

    internal Sprite[] Sheet(string path) =>
        _sheets.TryGetValue(path, out Sprite[]? sheet) ? sheet : throw new ArgumentException($"There is no picture sheet at \"{path}\".", nameof(path));
}
