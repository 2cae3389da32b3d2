/*
 * Turns a dictionary of settings into the bytes of one file and back. Encoding measures everything
 * first, fills the payload, then writes the header with the checksum last. Decoding checks the
 * header field by field, then the checksum, and only then walks the payload entries. Both
 * directions share Wtf8 for keys and text and Crc32 for the checksum, so a change on one side
 * needs its match on the other.
 */
using System.Buffers.Binary;

namespace GulpCity.Platform.Storage;

/// <summary>
/// The numbers are stored in the file as the kind byte, so renumbering would make existing files
/// unreadable or misread.
/// </summary>
internal enum SettingKind : byte { Int = 1, Float = 2, String = 3 }

/// <summary>One stored value. Floats are kept as their raw bits so NaN payloads and -0 survive untouched.</summary>
internal readonly record struct SettingValue(SettingKind Kind, int Bits, string? Text)
{
    public static SettingValue OfInt(int value) => new(SettingKind.Int, value, null);
    /// <summary>
    /// Comparing bits as an int also makes a NaN equal to itself and 0 differ from -0.
    /// </summary>
    public static SettingValue OfFloat(float value) => new(SettingKind.Float, BitConverter.SingleToInt32Bits(value), null);
    public static SettingValue OfString(string value) => new(SettingKind.String, 0, value);
}

/// <summary>
/// The settings file, little-endian throughout:
/// header "GCST" | u32 version | u64 generation | u32 payload length | u32 CRC-32 of header bytes 0..20 and the payload;
/// payload u32 count, then per entry u8 kind, u32 key length, key, and an i32, the f32 bits, or u32 length + text.
/// </summary>
internal static class SettingsFormat
{
    /// <summary>
    /// 4 magic + 4 version + 8 generation + 4 length + 4 checksum; the payload starts at this
    /// offset.
    /// </summary>
    public const int HeaderSize = 24;
    public const uint Version = 1;
    static ReadOnlySpan<byte> Magic => "GCST"u8;

    public static byte[] Encode(IReadOnlyDictionary<string, SettingValue> values, ulong generation)
    {
        // Sorted so the same settings always give the same bytes.
        var keys = new string[values.Count];
        int k = 0;
        foreach (string key in values.Keys) keys[k++] = key;
        Array.Sort(keys, StringComparer.Ordinal);

        // The 4 is the entry count. This pass must add up to exactly what the second one writes,
        // since the array and the stored payload length come from it. One int under "ab" takes 24
        // + 4 + 1 + 4 + 2 + 4 = 39 bytes.
        int size = HeaderSize + 4;
        foreach (string key in keys)
        {
            SettingValue v = values[key];
            size += 1 + 4 + Wtf8.ByteCount(key) + (v.Kind == SettingKind.String ? 4 + Wtf8.ByteCount(v.Text!) : 4);
        }

        var bytes = new byte[size];
        Span<byte> span = bytes;
        int at = HeaderSize;
        BinaryPrimitives.WriteUInt32LittleEndian(span[at..], (uint)keys.Length);
        at += 4;
        foreach (string key in keys)
        {
            SettingValue v = values[key];
            span[at++] = (byte)v.Kind;
            at = WriteText(span, at, key);
            if (v.Kind == SettingKind.String) at = WriteText(span, at, v.Text!);
            else { BinaryPrimitives.WriteInt32LittleEndian(span[at..], v.Bits); at += 4; }
        }

        Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], Version);
        BinaryPrimitives.WriteUInt64LittleEndian(span[8..], generation);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], (uint)(size - HeaderSize));
        // Must come last: the sum covers the payload and the header fields before it.
        BinaryPrimitives.WriteUInt32LittleEndian(span[20..], Checksum(span));
        return bytes;
    }

    /// <summary>Accepts only a complete file exactly as <see cref="Encode"/> writes it; anything else names its fault.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> file, out Dictionary<string, SettingValue> values, out ulong generation, out string fault)
    {
        // Entries are added as they are read, so after a false return this may be partly filled;
        // it counts only when the result is true.
        values = new Dictionary<string, SettingValue>(StringComparer.Ordinal);
        generation = 0;
        // Comes first so that the reads at fixed offsets below stay inside the file.
        if (file.Length < HeaderSize) { fault = $"only {file.Length} bytes"; return false; }
        if (!file[..4].SequenceEqual(Magic)) { fault = "not a settings file"; return false; }
        uint version = BinaryPrimitives.ReadUInt32LittleEndian(file[4..]);
        if (version != Version) { fault = $"unknown version {version}"; return false; }
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(file[16..]);
        // Catches a file cut short as well as one with extra bytes at the end.
        if (length != (uint)(file.Length - HeaderSize)) { fault = $"payload of {file.Length - HeaderSize} bytes, header says {length}"; return false; }
        if (BinaryPrimitives.ReadUInt32LittleEndian(file[20..]) != Checksum(file)) { fault = "checksum mismatch"; return false; }
        generation = BinaryPrimitives.ReadUInt64LittleEndian(file[8..]);

        // Past the checksum a fault means a writer bug, not damage; still refuse rather than guess.
        fault = "malformed payload";
        ReadOnlySpan<byte> payload = file[HeaderSize..];
        int at = 0;
        if (!TryReadU32(payload, ref at, out uint count)) return false;
        for (uint i = 0; i < count; i++)
        {
            // A count larger than the entries present ends here, once the payload is used up.
            if (at >= payload.Length) return false;
            var kind = (SettingKind)payload[at++];
            if (!TryReadText(payload, ref at, out string? key)) return false;
            SettingValue value;
            switch (kind)
            {
                case SettingKind.Int or SettingKind.Float:
                    if (!TryReadU32(payload, ref at, out uint bits)) return false;
                    value = new SettingValue(kind, (int)bits, null);
                    break;
                case SettingKind.String:
                    if (!TryReadText(payload, ref at, out string? text)) return false;
                    value = SettingValue.OfString(text);
                    break;
                default:
                    return false;
            }
            // Encode writes from a dictionary and so cannot repeat a key; a duplicate is refused
            // rather than letting one value win.
            if (!values.TryAdd(key, value)) return false;
        }
        if (at != payload.Length) return false;
        fault = "";
        return true;
    }

    /// <summary>
    /// Chaining the two calls gives the CRC of both ranges joined, leaving out bytes 20 to 23,
    /// where the checksum itself sits.
    /// </summary>
    static uint Checksum(ReadOnlySpan<byte> file) => Crc32.Append(Crc32.Append(0, file[..20]), file[HeaderSize..]);

    static int WriteText(Span<byte> span, int at, string text)
    {
        // The text goes in first, 4 bytes further on, because its byte length is known only
        // afterwards. For "ab" at 10, the text lands at 14, the length 2 at 10, and 16 is
        // returned.
        int n = Wtf8.Write(text, span[(at + 4)..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[at..], (uint)n);
        return at + 4 + n;
    }

    static bool TryReadU32(ReadOnlySpan<byte> span, ref int at, out uint value)
    {
        value = 0;
        // On failure the position stays where it was.
        if (span.Length - at < 4) return false;
        value = BinaryPrimitives.ReadUInt32LittleEndian(span[at..]);
        at += 4;
        return true;
    }

    static bool TryReadText(ReadOnlySpan<byte> span, ref int at, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? text)
    {
        text = null;
        // Comparing unsigned, before the cast to int, refuses a length such as 0xFFFFFFFF instead
        // of letting it turn negative.
        if (!TryReadU32(span, ref at, out uint n) || n > (uint)(span.Length - at)) return false;
        if (!Wtf8.TryRead(span.Slice(at, (int)n), out text)) return false;
        at += (int)n;
        return true;
    }
}

/// <summary>
/// UTF-8 that also carries lone surrogates (as their own three-byte forms, the "WTF-8" convention),
/// so any .NET string round-trips exactly instead of turning broken text into U+FFFD.
/// Valid text encodes byte for byte as ordinary UTF-8.
/// </summary>
internal static class Wtf8
{
    /// <summary>
    /// Must agree with Write for every string, as Encode sizes its array from this count.
    /// </summary>
    public static int ByteCount(string s)
    {
        int n = 0;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c < 0x80) n += 1;
            else if (c < 0x800) n += 2;
            else if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { n += 4; i++; }
            else n += 3;
        }
        return n;
    }

    public static int Write(string s, Span<byte> to)
    {
        int at = 0;
        for (int i = 0; i < s.Length; i++)
        {
            int c = s[i];
            // A pair becomes one code point and uses up two chars. A lone surrogate keeps its own
            // value and takes the three-byte branch: 0xD800 becomes ED A0 80.
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                c = char.ConvertToUtf32(s[i], s[i + 1]);
                i++;
            }
            if (c < 0x80) to[at++] = (byte)c;
            else if (c < 0x800)
            {
                to[at++] = (byte)(0xC0 | (c >> 6));
                to[at++] = (byte)(0x80 | (c & 0x3F));
            }
            else if (c < 0x10000)
            {
                to[at++] = (byte)(0xE0 | (c >> 12));
                to[at++] = (byte)(0x80 | ((c >> 6) & 0x3F));
                to[at++] = (byte)(0x80 | (c & 0x3F));
            }
            else
            {
                to[at++] = (byte)(0xF0 | (c >> 18));
                to[at++] = (byte)(0x80 | ((c >> 12) & 0x3F));
                to[at++] = (byte)(0x80 | ((c >> 6) & 0x3F));
                to[at++] = (byte)(0x80 | (c & 0x3F));
            }
        }
        return at;
    }

    /// <summary>Strict: rejects overlong forms, stray continuation bytes and a surrogate pair split into two sequences.</summary>
    public static bool TryRead(ReadOnlySpan<byte> b, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? text)
    {
        text = null;
        // One char per byte is enough room: no sequence yields more chars than it has bytes.
        var chars = b.Length <= 512 ? stackalloc char[b.Length] : new char[b.Length];
        int n = 0;
        for (int i = 0; i < b.Length;)
        {
            // The lead byte sets how many bytes follow, the smallest value that length may carry,
            // and the first bits of the result. C0 and C1 could only start overlong forms, and F5
            // upwards lies past U+10FFFF, so neither has a branch.
            int lead = b[i], need, min, c;
            if (lead < 0x80) { chars[n++] = (char)lead; i++; continue; }
            else if (lead is >= 0xC2 and <= 0xDF) { need = 1; min = 0x80; c = lead & 0x1F; }
            else if (lead is >= 0xE0 and <= 0xEF) { need = 2; min = 0x800; c = lead & 0x0F; }
            else if (lead is >= 0xF0 and <= 0xF4) { need = 3; min = 0x10000; c = lead & 0x07; }
            else return false;
            // The lead and its need bytes must all be present; otherwise the text ends
            // mid-character.
            if (b.Length - i <= need) return false;
            for (int k = 1; k <= need; k++)
            {
                int cont = b[i + k];
                if ((cont & 0xC0) != 0x80) return false;
                // Each following byte adds six bits: E2 82 AC goes 0x2, 0x82, 0x20AC.
                c = (c << 6) | (cont & 0x3F);
            }
            // E0 80 80 gives 0, below 0x800, so it is overlong; F4 90 80 80 gives 0x110000, too
            // large.
            if (c < min || c > 0x10FFFF) return false;
            i += need + 1;
            if (c >= 0x10000)
            {
                // U+1F600 less 0x10000 is 0xF600, which splits into D83D and DE00.
                chars[n++] = (char)(0xD800 + ((c - 0x10000) >> 10));
                chars[n++] = (char)(0xDC00 + ((c - 0x10000) & 0x3FF));
                continue;
            }
            // Write would have joined these two into one four-byte sequence, so accepting them
            // would give the same string two encodings.
            if (char.IsLowSurrogate((char)c) && n > 0 && char.IsHighSurrogate(chars[n - 1])) return false;
            chars[n++] = (char)c;
        }
        text = new string(chars[..n]);
        return true;
    }
}

/// <summary>CRC-32 (IEEE, reflected 0xEDB88320): System.IO.Hashing is not part of the shared framework.</summary>
internal static class Crc32
{
    static readonly uint[] Table = BuildTable();

    static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            // Runs one byte value through eight single-bit steps, lowest bit first, so that Append
            // can take a whole byte per lookup.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[i] = c;
        }
        return table;
    }

    /// <summary>Continues a running CRC (start from 0).</summary>
    public static uint Append(uint crc, ReadOnlySpan<byte> data)
    {
        // Undoes the inversion made on return, so a chained call carries on from the raw state.
        // Empty data gives crc back unchanged, and the ASCII digits "123456789" from 0 give
        // 0xCBF43926.
        crc = ~crc;
        foreach (byte b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }
}
