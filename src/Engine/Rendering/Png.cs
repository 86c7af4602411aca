/*
 * Turns RGBA pixels into PNG bytes and back, and checks the container on the way in. Encoding
 * filters and compresses the rows, then wraps them in three chunks, each with its own checksum.
 * Decoding first runs the size reader, which walks the chunks and throws on a bad length or
 * checksum; only then does it walk them again to collect, inflate and unfilter the image data. The
 * checksum table, built once, serves both directions.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Pimo.Engine.Rendering;

/// <summary>
/// The PNG container: writing 8-bit RGBA pictures, and checking an encoded picture's structure (signature, chunk
/// lengths and checksums, a header, image data, an end) and reading its size without decoding the pixels.
/// </summary>
public static class Png
{
    /// <summary>
    /// Also keeps the int arithmetic in range: 16384 × 16384 × 4 is 1,073,741,824, about half of
    /// what an int holds.
    /// </summary>
    public const int MaxSide = 16384;

    static readonly byte[] s_signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    static readonly uint[] s_crcTable = BuildCrcTable();

    /// <summary>Encodes RGBA bytes (straight alpha, rows from the top) as a PNG file.</summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"A PNG of {width}×{height} pixels cannot be written.");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"{width}×{height} RGBA pixels take {width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));

        using var pixels = new MemoryStream();
        // The compressor must be disposed before pixels is read, because closing it writes the
        // last compressed data; leaveOpen keeps the memory stream usable afterwards.
        using (var z = new ZLibStream(pixels, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            // Each row is filtered by its difference to the row above ("Up"), which packs flat art well.
            int stride = width * 4;
            // One byte longer than the pixels, since each PNG row starts with the number of its
            // filter.
            var row = new byte[stride + 1];
            for (int y = 0; y < height; y++)
            {
                var line = rgba.Slice(y * stride, stride);
                row[0] = 2;
                // The row above the first counts as all zeros, so its differences are the bytes
                // themselves.
                if (y == 0) line.CopyTo(row.AsSpan(1));
                else
                {
                    var above = rgba.Slice((y - 1) * stride, stride);
                    // The cast wraps modulo 256, and decoding wraps back: 10 below 250 is stored
                    // as 16, and 16 + 250 = 266 becomes 10 again.
                    for (int i = 0; i < stride; i++) row[i + 1] = (byte)(line[i] - above[i]);
                }
                z.Write(row);
            }
        }

        using var png = new MemoryStream();
        png.Write(s_signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;  // bits per sample
        header[9] = 6;  // RGBA
        WriteChunk(png, "IHDR", header);
        // GetBuffer avoids a copy but returns the whole backing array, which can be longer than
        // what was written, hence the cut to Length.
        WriteChunk(png, "IDAT", pixels.GetBuffer().AsSpan(0, (int)pixels.Length));
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>The pixel size of an encoded PNG; throws <see cref="InvalidDataException"/> saying what is wrong with it.</summary>
    public static (int Width, int Height) ReadSize(ReadOnlySpan<byte> png)
    {
        if (png.Length < s_signature.Length || !png[..s_signature.Length].SequenceEqual(s_signature))
            throw new InvalidDataException("not a PNG picture (the signature is missing)");
        int at = s_signature.Length;
        int width = 0, height = 0;
        bool header = false, data = false;
        while (true)
        {
            // Twelve bytes is the smallest chunk: four each for length, type and checksum, around
            // an empty body.
            if (png.Length - at < 12) throw new InvalidDataException("the PNG picture is cut short");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png[at..]);
            // The length is compared while still unsigned, so a huge value is refused here and the
            // int casts below cannot overflow.
            if (length > png.Length - at - 12) throw new InvalidDataException("the PNG picture is cut short");
            var type = png.Slice(at + 4, 4);
            var body = png.Slice(at + 8, (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png[(at + 8 + (int)length)..]);
            if (crc != Crc(type, body)) throw new InvalidDataException($"the PNG chunk {Name(type)} is damaged (checksum mismatch)");
            string name = Name(type);
            // The first chunk has to be a 13-byte IHDR. Later chunks of other types are passed
            // over once their checksum matches.
            if (!header)
            {
                if (name != "IHDR" || length != 13) throw new InvalidDataException("the PNG picture does not start with its header");
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
                    throw new InvalidDataException($"the PNG picture claims a size of {width}×{height} pixels");
                header = true;
            }
            else if (name == "IDAT") data = true;
            else if (name == "IEND")
            {
                if (!data) throw new InvalidDataException("the PNG picture holds no image data");
                // Reading ends at IEND, so bytes that follow it are not looked at.
                return (width, height);
            }
            // Each turn moves on by at least 12 bytes, so the loop always ends in a return or a
            // throw.
            at += 12 + (int)length;
        }
    }

    /// <summary>
    /// Decodes an 8-bit, non-interlaced PNG (RGBA, RGB, gray or gray with alpha) to RGBA bytes, row by row from
    /// the top; throws <see cref="InvalidDataException"/> saying what it cannot read.
    /// </summary>
    public static byte[] Decode(ReadOnlySpan<byte> png, out int width, out int height)
    {
        (width, height) = ReadSize(png);
        // ReadSize has already walked these chunks, so the lengths read below are known to fit the
        // data.
        int at = s_signature.Length;
        byte depth = 0, colorType = 0, interlace = 0;
        // The image data is one zlib stream that may be split over several IDAT chunks, so their
        // bodies are joined before inflating.
        using var packed = new MemoryStream();
        while (at + 12 <= png.Length)
        {
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(png[at..]);
            string name = Name(png.Slice(at + 4, 4));
            var body = png.Slice(at + 8, length);
            if (name == "IHDR") { depth = body[8]; colorType = body[9]; interlace = body[12]; }
            else if (name == "IDAT") packed.Write(body);
            else if (name == "IEND") break;
            at += 12 + length;
        }
        // Bytes per pixel for each accepted colour type; 0 marks the rest, palette pictures (type
        // 3) among them, which are refused below.
        int channels = colorType switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => 0 };
        if (depth != 8 || channels == 0 || interlace != 0)
            throw new InvalidDataException($"the PNG picture's format (depth {depth}, colour type {colorType}, interlace {interlace}) is not one the game reads");
        int stride = width * channels;
        var raw = new byte[(stride + 1) * height];
        // Writing left the position at the end, where the decompressor would find nothing to read.
        packed.Position = 0;
        try
        {
            using var z = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionMode.Decompress);
            // A single Read may return fewer bytes than asked, so it repeats until the buffer is
            // full or the stream ends with 0.
            int read = 0, n;
            while (read < raw.Length && (n = z.Read(raw, read, raw.Length - read)) > 0) read += n;
            if (read < raw.Length) throw new InvalidDataException("the PNG picture's image data is cut short");
        }
        catch (InvalidDataException) { throw; }
        catch (IOException e) { throw new InvalidDataException("the PNG picture's image data is damaged: " + e.Message); }

        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            var prev = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            for (int i = 0; i < stride; i++)
            {
                // Neighbours come from rows already unfiltered: a is the same channel one pixel to
                // the left, b the byte above, c the one above a. Those outside the picture count
                // as 0.
                int a = i >= channels ? row[i - channels] : 0;
                int b = y > 0 ? prev[i] : 0;
                int c = i >= channels && y > 0 ? prev[i - channels] : 0;
                int x = line[i];
                // Each filter adds back its prediction modulo 256. The average is taken in int, so
                // 200 and 100 give 150 with no wrap before the shift.
                row[i] = filter switch
                {
                    0 => (byte)x,
                    1 => (byte)(x + a),
                    2 => (byte)(x + b),
                    3 => (byte)(x + ((a + b) >> 1)),
                    4 => (byte)(x + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"the PNG picture uses an unknown row filter {filter}"),
                };
            }
        }
        if (channels == 4) return pixels;
        var rgba = new byte[width * height * 4];
        for (int p = 0, q = 0; p < width * height; p++, q += channels)
        {
            // Gray pictures repeat their one sample in all three colours; without an alpha channel
            // the pixel becomes opaque.
            byte r = pixels[q], g = channels >= 3 ? pixels[q + 1] : r, bl = channels >= 3 ? pixels[q + 2] : r;
            byte alpha = channels == 2 ? pixels[q + 1] : (byte)255;
            rgba[p * 4] = r; rgba[p * 4 + 1] = g; rgba[p * 4 + 2] = bl; rgba[p * 4 + 3] = alpha;
        }
        return rgba;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 12 the estimate is 18 and the distances are 8, 2 and 6, so b wins. Changing the tie
    /// order would garble pictures that use this filter.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static string Name(ReadOnlySpan<byte> type) => System.Text.Encoding.ASCII.GetString(type);

    /// <summary>
    /// The length counts the body alone, while the checksum covers type and body, matching what
    /// ReadSize verifies. Both numbers are big-endian.
    /// </summary>
    static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        s.Write(word);
        Span<byte> name = stackalloc byte[4];
        System.Text.Encoding.ASCII.GetBytes(type, name);
        s.Write(name);
        s.Write(body);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(name, body));
        s.Write(word);
    }

    /// <summary>
    /// Standard CRC-32, run over type and body as if they were one sequence: it starts from all
    /// ones, takes a byte per table lookup and inverts the result.
    /// </summary>
    static uint Crc(ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in type) c = s_crcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        foreach (var b in body) c = s_crcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Works through the eight bits of n, lowest first, with the bit-reversed CRC-32
            // polynomial. For n = 128 seven shifts leave 1, and the eighth step gives 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
