using System.Numerics;
using Bellwisp.Desktop;
using Bellwisp.Game.Utils;
using Bellwisp.Tests.Support;

// Usage: ColorVisionShot IN.png OUT.png
// Writes OUT.png: IN.png as it is and as protanopia, deuteranopia and tritanopia show it, side by side, through
// the simulation the colour-safe schemes are chosen by (ColorVision). The pictures in docs/screens come from it.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: ColorVisionShot IN.png OUT.png");
    return 2;
}
var image = PngImage.Load(args[0]);
const int Gap = 8;
int width = image.Width * 4 + Gap * 3;
var pixels = new byte[width * image.Height * 4];
ColorDeficiency?[] views = [null, ColorDeficiency.Protanopia, ColorDeficiency.Deuteranopia, ColorDeficiency.Tritanopia];
for (int view = 0; view < views.Length; view++)
{
    int left = view * (image.Width + Gap);
    for (int y = 0; y < image.Height; y++)
    {
        for (int x = 0; x < image.Width; x++)
        {
            var (r, g, b, a) = image[x, y];
            var colour = new Vector4(r / 255f, g / 255f, b / 255f, 1f);
            if (views[view] is { } deficiency)
            {
                colour = ColorVision.Simulate(colour, deficiency);
            }
            int at = (y * width + left + x) * 4;
            pixels[at] = (byte)MathF.Round(colour.X * 255f);
            pixels[at + 1] = (byte)MathF.Round(colour.Y * 255f);
            pixels[at + 2] = (byte)MathF.Round(colour.Z * 255f);
            pixels[at + 3] = 255;
        }
    }
}
for (int y = 0; y < image.Height; y++)
{
    for (int view = 1; view < views.Length; view++)
    {
        for (int x = view * (image.Width + Gap) - Gap; x < view * (image.Width + Gap); x++)
        {
            int at = (y * width + x) * 4;
            pixels[at] = pixels[at + 1] = pixels[at + 2] = pixels[at + 3] = 255;
        }
    }
}
File.WriteAllBytes(args[1], PngWriter.Encode(width, image.Height, pixels));
Console.WriteLine($"{args[1]}: {args[0]} as it is, then under protanopia, deuteranopia and tritanopia");
return 0;
