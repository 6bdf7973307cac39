using Dusklight.Engine;
using Raylib_cs;

namespace Dusklight.App;

/// <summary>The procedural surface patterns, made with raylib's image generators. Grey-scale: the material's colour tints them.</summary>
internal static class TextureFactory
{
    private const int Size = 256;

    public static Texture2D Create(ProceduralTexture kind)
    {
        var image = kind switch
        {
            ProceduralTexture.Noise => Noise(),
            ProceduralTexture.Checks => Raylib.GenImageChecked(Size, Size, Size / 4, Size / 4, Grey(235), Grey(150)),
            ProceduralTexture.Bricks => Bricks(),
            ProceduralTexture.Asphalt => Asphalt(),
            ProceduralTexture.Grass => Grass(),
            _ => Raylib.GenImageColor(4, 4, Color.White),
        };
        return Load(image);
    }

    /// <summary>
    /// Noise, bricks, asphalt and grass in one picture's red, green, blue and alpha channels, so that merged
    /// meshes of all four (and plain surfaces) draw with one texture; each vertex picks its channel.
    /// The bricks' warm tint is left to the shader.
    /// </summary>
    public static unsafe Texture2D CreatePacked()
    {
        Span<Image> layers = [Noise(), Bricks(), Asphalt(), Grass()];
        var packed = Raylib.GenImageColor(Size, Size, Color.White);
        var dst = (Color*)packed.Data;
        for (int l = 0; l < layers.Length; l++)
        {
            var src = Raylib.LoadImageColors(layers[l]);
            for (int i = 0; i < Size * Size; i++)
            {
                byte v = src[i].R;
                switch (l)
                {
                    case 0: dst[i].R = v; break;
                    case 1: dst[i].G = v; break;
                    case 2: dst[i].B = v; break;
                    default: dst[i].A = v; break;
                }
            }
            Raylib.UnloadImageColors(src);
            Raylib.UnloadImage(layers[l]);
        }
        return Load(packed);
    }

    private static Texture2D Load(Image image)
    {
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
        return texture;
    }

    private static Color Grey(int v, int a = 255) => new((byte)v, (byte)v, (byte)v, (byte)a);

    private static Image Noise() => Perlin(0, 0, 6f, contrast: -40f, brightness: 60);

    /// <summary>Running-bond bricks with mortar joints and a little grit; four courses per repeat.</summary>
    private static Image Bricks()
    {
        var img = Raylib.GenImageColor(Size, Size, Grey(120));
        var rng = new RandomSource(77);
        const int rows = 8, cols = 4, mortar = 4;
        int bh = Size / rows, bw = Size / cols;
        for (int r = 0; r < rows; r++)
        {
            int shift = r % 2 == 0 ? 0 : bw / 2;
            for (int c = -1; c < cols; c++)
            {
                int shade = rng.Range(185, 245);
                var col = new Color((byte)shade, (byte)(shade * 0.93f), (byte)(shade * 0.88f), (byte)255);
                Raylib.ImageDrawRectangle(ref img, c * bw + shift + mortar / 2, r * bh + mortar / 2, bw - mortar, bh - mortar, col);
            }
        }
        Overlay(ref img, Raylib.GenImageWhiteNoise(Size, Size, 0.5f), 28);
        return img;
    }

    private static Image Asphalt()
    {
        var img = Perlin(11, 7, 12f, contrast: -60f, brightness: 70);
        Overlay(ref img, Raylib.GenImageWhiteNoise(Size, Size, 0.35f), 45);
        return img;
    }

    private static Image Grass()
    {
        var img = Perlin(3, 5, 3f, contrast: -30f, brightness: 50);
        Overlay(ref img, Raylib.GenImageCellular(Size, Size, 12), 70);
        Overlay(ref img, Raylib.GenImageWhiteNoise(Size, Size, 0.5f), 40);
        return img;
    }

    private static Image Perlin(int offsetX, int offsetY, float scale, float contrast, int brightness)
    {
        var img = Raylib.GenImagePerlinNoise(Size, Size, offsetX, offsetY, scale);
        Raylib.ImageColorContrast(ref img, contrast);
        Raylib.ImageColorBrightness(ref img, brightness);
        return img;
    }

    /// <summary>Blends <paramref name="layer"/> over <paramref name="img"/> at the given opacity (0..255) and frees it.</summary>
    private static void Overlay(ref Image img, Image layer, int alpha)
    {
        var whole = new Rectangle(0, 0, Size, Size);
        Raylib.ImageDraw(ref img, layer, whole, whole, Grey(255, alpha));
        Raylib.UnloadImage(layer);
    }
}
