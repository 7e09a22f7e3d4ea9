// Makes the release icons from the key's art: src/EscapeRoom/Icon/escape-room.ico (Windows) and
// escape-room.icns (macOS), both holding PNG images, which every Windows since Vista and every
// macOS since 10.7 read. Run from the repository root after changing the art:
//   dotnet run tools/make-icons.cs
#:package Svg.Skia
#:package SkiaSharp
#:package SkiaSharp.NativeAssets.Linux
using System.Buffers.Binary;
using SkiaSharp;
using Svg.Skia;

const string Art = "content/art/item_key.svg";
const string Folder = "src/EscapeRoom/Icon";

byte[] Png(int size)
{
    using var svg = new SKSvg();
    var picture = svg.Load(Art) ?? throw new InvalidDataException($"{Art}: not an SVG picture");
    var bounds = picture.CullRect;
    using var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
    using (var canvas = new SKCanvas(bitmap))
    {
        canvas.Clear(SKColors.Transparent);
        float scale = size / Math.Max(bounds.Width, bounds.Height);
        canvas.Scale(scale);
        canvas.Translate(-bounds.Left, -bounds.Top);
        canvas.DrawPicture(picture);
    }
    using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
    return data.ToArray();
}

Directory.CreateDirectory(Folder);

// ICO: a header, one directory entry per image, then the PNGs.
int[] icoSizes = [16, 24, 32, 48, 64, 256];
var icoImages = icoSizes.Select(Png).ToArray();
using (var ico = new BinaryWriter(File.Create(Path.Combine(Folder, "escape-room.ico"))))
{
    ico.Write((ushort)0); ico.Write((ushort)1); ico.Write((ushort)icoSizes.Length);
    int offset = 6 + 16 * icoSizes.Length;
    for (int i = 0; i < icoSizes.Length; i++)
    {
        byte dim = (byte)(icoSizes[i] >= 256 ? 0 : icoSizes[i]); // 0 means 256
        ico.Write(dim); ico.Write(dim); ico.Write((byte)0); ico.Write((byte)0);
        ico.Write((ushort)1); ico.Write((ushort)32);
        ico.Write(icoImages[i].Length); ico.Write(offset);
        offset += icoImages[i].Length;
    }
    foreach (var image in icoImages) ico.Write(image);
}

// ICNS: big-endian chunks of type and length; ic07..ic10 are 128..1024 pixel PNGs.
(string Type, int Size)[] icnsImages = [("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024)];
var chunks = icnsImages.Select(c => (c.Type, Bytes: Png(c.Size))).ToArray();
using (var icns = File.Create(Path.Combine(Folder, "escape-room.icns")))
{
    void Chunk(string type, int length)
    {
        icns.Write(System.Text.Encoding.ASCII.GetBytes(type));
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, length);
        icns.Write(n);
    }
    Chunk("icns", 8 + chunks.Sum(c => 8 + c.Bytes.Length));
    foreach (var (type, bytes) in chunks) { Chunk(type, 8 + bytes.Length); icns.Write(bytes); }
}
Console.WriteLine($"wrote {Folder}/escape-room.ico and escape-room.icns from {Art}");
