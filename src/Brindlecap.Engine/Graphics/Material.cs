namespace Brindlecap.Engine.Graphics;

/// <summary>
/// Named colour properties a sprite is drawn with. A material with "_ColorA" and "_ColorB" lays a vertical
/// gradient from the first (top) to the second (bottom) under the sprite's picture.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    public void SetColor(string name, Color color) => _colors[name] = color;

    public bool HasProperty(string name) => _colors.ContainsKey(name);

    /// <summary>The colour of the property, or transparent black when it is not set.</summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : default;
}
