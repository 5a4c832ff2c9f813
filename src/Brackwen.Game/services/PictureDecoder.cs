/*
 * Reads a picture's header to check its size, then decodes it to four-channel pixels and copies
 * them into a new texture. The exception types caught at the end become a null result with a
 * reason, so the caller has only null to test for those.
 */
using StbImageSharp;

namespace Brackwen.Game;

/// <summary>Turns downloaded PNG or JPEG bytes into a texture; null with the reason for anything else.</summary>
public static class PictureDecoder
{
    public const int MaxSide = 4096;

    public static Texture2D? Decode(byte[] bytes, out string? error)
    {
        try
        {
            // Reads only the header, so a small file claiming huge dimensions is refused before
            // memory for its pixels is allocated.
            var info = ImageInfo.FromStream(new MemoryStream(bytes));
            if (info is not { } i || i.Width <= 0 || i.Height <= 0 || i.Width > MaxSide || i.Height > MaxSide)
            {
                error = "the picture is not a readable image of at most " + MaxSide + " pixels a side";
                return null;
            }
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            var texture = new Texture2D(image.Width, image.Height, "inbox picture");
            var data = image.Data;
            // Decoded rows run top to bottom; texture rows bottom to top.
            for (int y = 0; y < image.Height; y++)
            {
                // With width 2 and height 3, texture row 0 starts at byte (3 - 1 - 0) * 2 * 4 =
                // 16, the last decoded row, and row 2 at byte 0.
                int from = (image.Height - 1 - y) * image.Width * 4;
                for (int x = 0; x < image.Width; x++)
                {
                    int p = from + x * 4;
                    texture.Pixels[y * image.Width + x] = new Color32(data[p], data[p + 1], data[p + 2], data[p + 3]);
                }
            }
            texture.Apply();
            error = null;
            return texture;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException or IOException or OverflowException)
        {
            error = $"the picture cannot be read: {e.Message}";
            return null;
        }
    }
}
