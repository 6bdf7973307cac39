namespace Dusklight.Engine;

/// <summary>Procedural surface patterns the renderer draws from image generators (no texture files).</summary>
public enum ProceduralTexture { None, Noise, Checks, Bricks, Asphalt, Grass }

/// <summary>
/// How a surface looks: base colour (alpha below 1 draws it see-through), emissive colour that
/// ignores lighting (lamp bulbs, eyes, screens) and an optional procedural texture tiled every
/// <see cref="TextureScale"/> world units. Share one material between many objects so static
/// geometry merges into few meshes.
/// </summary>
public sealed class Material
{
    private float textureScale = 2f;

    public Material(string name) => Name = name;

    public string Name { get; }
    public RenderColor Color = RenderColor.White;
    public RenderColor Emissive = RenderColor.Black;
    public ProceduralTexture Texture;

    /// <summary>World units covered by one repeat of the texture (kept above 0).</summary>
    public float TextureScale
    {
        get => textureScale;
        set { if (float.IsFinite(value) && value > 0.001f) textureScale = value; }
    }

    /// <summary>Lighting ignored entirely (sky dome, UI-like markers).</summary>
    public bool Unlit;

    public bool IsTransparent => Color.ClampedAlpha < 0.999f;

    public static Material Create(string name, RenderColor color, ProceduralTexture texture = ProceduralTexture.None) =>
        new(name) { Color = color, Texture = texture };

    public override string ToString() => Name;
}
