using System.Numerics;
using Marlowen.Engine.Rendering;

namespace Marlowen.Game.Model;

/// <summary>The item pictures of the shop and the menus, drawn from the items' looks.</summary>
public static class ItemPictures
{
    public const int Size = 64;

    /// <summary>The size of a skin material's pattern tile.</summary>
    public const int TileSize = 32;

    /// <summary>A material for the figure: the look's pattern as its texture, under a white colour so that the texture shows as drawn.</summary>
    public static Material Material(ItemLook look)
    {
        ArgumentNullException.ThrowIfNull(look);
        var tile = new TextureData(TileSize, TileSize) { Name = look.Name, PointFilter = true };
        for (var y = 0; y < TileSize; y++)
        {
            for (var x = 0; x < TileSize; x++)
            {
                tile.SetPixel(x, y, Fill(look, x * 2, y * 2));
            }
        }
        return new Material(look.Name, Vector4.One) { Texture = tile };
    }

    /// <summary>A figure silhouette in the look's colours and pattern.</summary>
    public static TextureData Skin(ItemLook look) => Draw(look, InFigure);

    /// <summary>A shield shape with an accent rim.</summary>
    public static TextureData Shield(ItemLook look) => Draw(look, InShield);

    private static TextureData Draw(ItemLook look, Func<int, int, Shape> shape)
    {
        ArgumentNullException.ThrowIfNull(look);
        var picture = new TextureData(Size, Size) { Name = look.Name, PointFilter = true };
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var at = shape(x, y);
                if (at == Shape.Outside)
                {
                    continue;
                }
                picture.SetPixel(x, y, at == Shape.Rim ? look.Accent : Fill(look, x, y));
            }
        }
        return picture;
    }

    private static Vector4 Fill(ItemLook look, int x, int y) => look.Pattern switch
    {
        ItemPattern.Stripes => ((x + y) / 6) % 2 == 0 ? look.Body : look.Accent,
        ItemPattern.Dots => Square((x % 8) - 4) + Square((y % 8) - 4) < 5 ? look.Accent : look.Body,
        ItemPattern.Checks => ((x / 8) + (y / 8)) % 2 == 0 ? look.Body : look.Accent,
        ItemPattern.Gradient => Vector4.Lerp(look.Body, look.Accent, y / (float)(Size - 1)),
        _ => look.Body,
    };

    private static int Square(int v) => v * v;

    private enum Shape
    {
        Outside,
        Fill,
        Rim,
    }

    private static Shape InFigure(int x, int y)
    {
        var head = Square(x - 32) + Square(y - 13);
        if (head <= 64)
        {
            return head > 42 ? Shape.Rim : Shape.Fill;
        }
        var body = x is >= 22 and <= 42 && y is >= 23 and <= 45;
        var arms = (x is >= 14 and <= 20 || x is >= 44 and <= 50) && y is >= 24 and <= 42;
        var legs = (x is >= 23 and <= 30 || x is >= 34 and <= 41) && y is >= 46 and <= 60;
        return body || arms || legs ? Shape.Fill : Shape.Outside;
    }

    private static Shape InShield(int x, int y)
    {
        if (y is < 6 or > 58)
        {
            return Shape.Outside;
        }
        // Straight sides to two thirds down, then narrowing to a point.
        var halfWidth = y < 38 ? 24f : 24f * (58 - y) / 20f;
        var off = MathF.Abs(x - 31.5f);
        if (off > halfWidth)
        {
            return Shape.Outside;
        }
        return off > halfWidth - 3 || y < 9 ? Shape.Rim : Shape.Fill;
    }
}
