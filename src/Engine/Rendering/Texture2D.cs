/*
 * Keeps an image as an array of float colours on the CPU and turns it into PNG bytes on request.
 * The pixel accessors and the encoder share one layout, bottom row first, so the encoder walks the
 * rows backwards to put the top one first. Encoding packs the colours into 8-bit scanlines,
 * compresses them with zlib, then wraps the result in checksummed chunks. The image is only read
 * during encoding, so it can be edited and encoded again.
 */
using System.IO.Compression;

namespace Fellwright.Engine;

/// <summary>
/// An image held in memory: pixels row by row from the bottom, as the screen capture and the
/// developer tools read and write them, and encodable to PNG.
/// </summary>
public sealed class Texture2D : Texture
{
    private int _width;
    private int _height;
    /// <summary>
    /// Holds exactly _width * _height entries; the constructor and Reinitialize set all three
    /// fields together. Outside callers only get or give copies of the array.
    /// </summary>
    private Color[] _pixels;

    private Texture2D()
        : this(1, 1)
    {
    }

    public Texture2D(int width, int height)
    {
        Name = "Texture2D";
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs at least one pixel each way");
        _width = width;
        _height = height;
        _pixels = new Color[width * height];
    }

    public override int Width => _width;
    public override int Height => _height;

    /// <summary>A copy of the pixels, row by row from the bottom.</summary>
    public Color[] GetPixels() => (Color[])_pixels.Clone();

    /// <summary>
    /// The caller keeps x within 0..Width-1: in a 4-wide image (1, 2) is index 9, but (4, 0) is
    /// index 4, the first pixel of the next row up.
    /// </summary>
    public Color GetPixel(int x, int y) => _pixels[y * _width + x];

    public void SetPixel(int x, int y, Color color) => _pixels[y * _width + x] = color;

    /// <exception cref="ArgumentException">The array does not hold width × height pixels.</exception>
    public void SetPixels(Color[] pixels)
    {
        if (pixels.Length != _pixels.Length) throw new ArgumentException("expected " + _pixels.Length + " pixels, got " + pixels.Length, nameof(pixels));
        Array.Copy(pixels, _pixels, pixels.Length);
    }

    /// <summary>New dimensions; the pixels become undefined (black) until set.</summary>
    public bool Reinitialize(int width, int height)
    {
        // A bad size is refused with false, where the constructor throws, and the old image stays
        // intact.
        if (width < 1 || height < 1) return false;
        _width = width;
        _height = height;
        _pixels = new Color[width * height];
        return true;
    }

    /// <summary>Uploads to the GPU on a real engine; here the pixels are already what is drawn.</summary>
    public void Apply()
    {
    }

    /// <summary>8-bit RGBA PNG, top row first as the format wants.</summary>
    public byte[] EncodeToPNG() => Png.Encode(_width, _height, _pixels);

    private static class Png
    {
        private static readonly uint[] CrcTable = BuildCrcTable();

        public static byte[] Encode(int width, int height, Color[] pixels)
        {
            // Each scanline is one filter byte plus four bytes per pixel, so a 2x2 image takes (2
            // * 4 + 1) * 2 = 18 bytes.
            var raw = new byte[(width * 4 + 1) * height];
            int o = 0;
            for (int row = height - 1; row >= 0; row--)
            {
                raw[o++] = 0; // no filter
                for (int x = 0; x < width; x++)
                {
                    var c = pixels[row * width + x];
                    raw[o++] = ToByte(c.R);
                    raw[o++] = ToByte(c.G);
                    raw[o++] = ToByte(c.B);
                    raw[o++] = ToByte(c.A);
                }
            }
            using var packed = new MemoryStream();
            // Disposing the zlib stream writes its last block and checksum, so it must close
            // before packed is read; leaveOpen keeps packed itself open.
            using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);

            using var png = new MemoryStream();
            png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
            var header = new byte[13];
            WriteBigEndian(header, 0, (uint)width);
            WriteBigEndian(header, 4, (uint)height);
            header[8] = 8; // bits per channel
            header[9] = 6; // RGBA
            Chunk(png, "IHDR", header);
            Chunk(png, "IDAT", packed.ToArray());
            Chunk(png, "IEND", Array.Empty<byte>());
            return png.ToArray();
        }

        /// <summary>
        /// Rounds, then clamps, so colours outside 0..1 saturate: 0.5 gives 128, 1.5 gives 255 and
        /// -0.2 gives 0.
        /// </summary>
        private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

        /// <summary>
        /// The length counts the data alone, while the checksum covers type and data; an empty IEND
        /// therefore has length 0 but still a checksum over its four letters.
        /// </summary>
        private static void Chunk(Stream output, string type, byte[] data)
        {
            var length = new byte[4];
            WriteBigEndian(length, 0, (uint)data.Length);
            output.Write(length);
            var typeAndData = new byte[4 + data.Length];
            for (int i = 0; i < 4; i++) typeAndData[i] = (byte)type[i];
            Array.Copy(data, 0, typeAndData, 4, data.Length);
            output.Write(typeAndData);
            var crc = new byte[4];
            WriteBigEndian(crc, 0, Crc(typeAndData));
            output.Write(crc);
        }

        private static void WriteBigEndian(byte[] buffer, int at, uint value)
        {
            buffer[at] = (byte)(value >> 24);
            buffer[at + 1] = (byte)(value >> 16);
            buffer[at + 2] = (byte)(value >> 8);
            buffer[at + 3] = (byte)value;
        }

        private static uint Crc(byte[] bytes)
        {
            // PNG's CRC-32 starts from all ones and is inverted at the end; both steps are needed
            // for readers to accept the chunk.
            uint c = 0xFFFFFFFF;
            foreach (byte b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
            return c ^ 0xFFFFFFFF;
        }

        private static uint[] BuildCrcTable()
        {
            var table = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                // Runs one byte value through eight shifts, low bit first, so Crc needs a single
                // lookup per byte.
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
                table[n] = c;
            }
            return table;
        }
    }
}
