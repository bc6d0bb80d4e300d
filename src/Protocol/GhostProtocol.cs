/*
 * Turns the state of riders in a shared room into compact byte messages and back. The static
 * builders make the client's messages, and TryParse turns a server message into a Message or
 * reports false. Parsing rests on Reader, a cursor that throws on short data, and Hello on Writer,
 * a growing buffer; the frame has its own fixed layout in WriteFrame and ReadFrame. The layouts
 * carry no field names, so each write order must match its read order, and a change to one side
 * needs the same change in the other.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Tarnhollow.Protocol;

/// <summary>One member of a ghost room as the server announces it.</summary>
public record struct GhostPeer
{
    public uint id;
    public string nick;
    public string bike;
    public byte livery, helmet, jacket;
    /// <summary>0..127.</summary>
    public byte gloves;
    public bool champion;
}

/// <summary>
/// The binary messages of the ghost room: one WebSocket message each, type byte first,
/// little-endian throughout. Pure functions, no state.
/// </summary>
public static class GhostProtocol
{
    public const int Version = 1;
    /// <summary>
    /// Time and position take 16 bytes, rotation 8, rider and engine values 7, and the two wheels
    /// 15 each: 16 + 8 + 7 + 30 = 61. The offsets in WriteFrame and ReadFrame depend on it.
    /// </summary>
    public const int FrameBytes = 61;
    public const int MaxFramesPerMessage = 6;
    public const int MaxNick = 16;
    public const int ChampionBit = 128;

    public const byte CHello = 1, CFrames = 2, CVoice = 3, CVoiceFrames = 4;
    public const byte SWelcome = 16, SJoin = 17, SLeave = 18, SFrames = 19, SVoice = 20;

    /// <summary>Smallest and largest voice packet a message may carry.</summary>
    public const int MinVoice = VoiceCodec.HeaderBytes, MaxVoice = VoiceCodec.MaxPacketBytes;

    /// <summary>
    /// Labels for callers: these values are not the type bytes on the wire, where Welcome is 16.
    /// </summary>
    public enum Kind { Welcome = 0, Join = 1, Leave = 2, Frames = 3, Voice = 4, Unknown = 5 }

    /// <summary>A parsed server message; only the fields of its kind are set.</summary>
    public struct Message
    {
        public Kind kind;
        public uint selfId;
        public uint id;
        public bool live;
        public List<GhostPeer>? peers;
        public GhostPeer peer;
        public List<ReplayFrame>? frames;
        public ushort seq;
        public byte[]? voice;
    }

    /// <summary>Reads over a byte array; a read past the end throws before anything is taken.</summary>
    public struct Reader
    {
        readonly byte[] b;
        /// <summary>
        /// Reader is a struct, so a copy has its own position over the same array; pass it by ref
        /// where the caller must see the advance.
        /// </summary>
        int o;

        public Reader(byte[] data, int offset = 0)
        {
            b = data;
            o = offset;
        }

        public int Position => o;
        public int Remaining => b.Length - o;

        void Need(int n)
        {
            // Subtracting keeps the test free of overflow. TryParse catches this exception type
            // and turns it into false.
            if (n > b.Length - o) throw new IndexOutOfRangeException("message too short");
        }

        public byte U8()
        {
            Need(1);
            return b[o++];
        }

        public ushort U16()
        {
            Need(2);
            var v = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(o));
            o += 2;
            return v;
        }

        public uint U32()
        {
            Need(4);
            var v = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(o));
            o += 4;
            return v;
        }

        public string Str()
        {
            Need(1);
            // Looks at the length without moving, so a text cut short leaves the position on its
            // length byte. Bytes that are not valid UTF-8 decode to U+FFFD and do not throw.
            int n = b[o];
            Need(1 + n);
            var s = Encoding.UTF8.GetString(b, o + 1, n);
            o += 1 + n;
            return s;
        }

        /// <summary>A peer record. The nickname is cleaned here: it comes from another player.</summary>
        public GhostPeer Peer()
        {
            // read on a copy: a record cut short leaves this reader where it was, like every other read
            var r = this;
            var p = r.ReadLooks(r.U32());
            this = r;
            return p;
        }

        /// <summary>The tail of a peer record or a Hello: nick, bike and colours, for the given id.</summary>
        public GhostPeer Looks(uint id)
        {
            var r = this;
            var p = r.ReadLooks(id);
            this = r;
            return p;
        }

        /// <summary>
        /// Advances field by field and can throw half way, so it is called on a copy that is
        /// assigned back after success. The order mirrors Writer.Looks.
        /// </summary>
        GhostPeer ReadLooks(uint id)
        {
            var p = new GhostPeer { id = id };
            p.nick = SanitizeNick(Str());
            p.bike = Str();
            p.livery = U8();
            p.helmet = U8();
            p.jacket = U8();
            int last = U8();
            p.gloves = (byte)(last & 0x7F);
            p.champion = (last & ChampionBit) != 0;
            return p;
        }

        /// <summary>One 61-byte frame; refuses a frame whose time or position is not finite.</summary>
        public ReplayFrame Frame()
        {
            // Must come before the finite test, which slices the array and on short data would
            // throw an exception type that TryParse does not catch. The position moves only after
            // both checks.
            Need(FrameBytes);
            if (!FrameIsFinite(b, o)) throw new InvalidDataException("frame with a non-finite value");
            var f = ReadFrame(b, o);
            o += FrameBytes;
            return f;
        }

        public byte[] Rest()
        {
            // A copy, so the result does not share the message buffer; with nothing left it is an
            // empty array.
            var r = b.AsSpan(o).ToArray();
            o = b.Length;
            return r;
        }
    }

    /// <summary>A growable byte list.</summary>
    public sealed class Writer
    {
        byte[] buf;
        int n;

        public Writer(int capacity = 64) => buf = new byte[Math.Max(capacity, 1)];

        public int Length => n;

        void Grow(int more)
        {
            if (n + more <= buf.Length) return;
            // At least doubles, so many small writes cost few copies, yet fits one large write in
            // a single step: 64 bytes holding 60 become 128 for 10 more, or 260 for 200 more.
            Array.Resize(ref buf, Math.Max(buf.Length * 2, n + more));
        }

        public void U8(int v)
        {
            Grow(1);
            buf[n++] = (byte)v;
        }

        public void U32(uint v)
        {
            Grow(4);
            BinaryPrimitives.WriteUInt32LittleEndian(buf.AsSpan(n), v);
            n += 4;
        }

        /// <summary>u8 byte count, then at most 255 bytes of UTF-8; null writes an empty string.</summary>
        public void Str(string? s)
        {
            var bytes = Encoding.UTF8.GetBytes(s ?? "");
            int len = Math.Min(bytes.Length, 255);
            U8(len);
            Bytes(bytes.AsSpan(0, len));
        }

        public void Bytes(ReadOnlySpan<byte> data)
        {
            Grow(data.Length);
            data.CopyTo(buf.AsSpan(n));
            n += data.Length;
        }

        /// <summary>A peer record, the same byte layout as the tail of Hello.</summary>
        public void Peer(in GhostPeer p)
        {
            U32(p.id);
            Looks(p.nick, p.bike, p.livery, p.helmet, p.jacket, p.gloves, p.champion);
        }

        internal void Looks(string? nick, string? bike, int livery, int helmet, int jacket, int gloves, bool champion)
        {
            Str(nick);
            Str(bike);
            U8(livery);
            U8(helmet);
            U8(jacket);
            // Masking keeps a gloves value over 127 from setting the champion bit. Gloves 5 with
            // champion is stored as 133.
            U8((gloves & 0x7F) | (champion ? ChampionBit : 0));
        }

        public byte[] ToArray() => buf.AsSpan(0, n).ToArray();
    }

    // ---- client messages ----

    public static byte[] Hello(string? nick, string? bike, int livery, int helmet, int jacket, int gloves, bool champion)
    {
        var w = new Writer(64);
        w.U8(CHello);
        w.U8(Version);
        w.Looks(nick, bike, livery, helmet, jacket, gloves, champion);
        return w.ToArray();
    }

    public static byte[] Frames(IReadOnlyList<ReplayFrame> frames)
    {
        // A null list counts as empty; of a longer one the first six go out and the rest are left
        // out without an error. Six frames make 2 + 366 = 368 bytes.
        int n = Math.Min(frames?.Count ?? 0, MaxFramesPerMessage);
        var b = new byte[2 + FrameBytes * n];
        b[0] = CFrames;
        b[1] = (byte)n;
        for (int i = 0; i < n; i++) WriteFrame(b, 2 + FrameBytes * i, frames![i]);
        return b;
    }

    public static byte[] Voice(ushort seq, byte[] packet)
    {
        var b = new byte[3 + packet.Length];
        b[0] = CVoice;
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(1), seq);
        packet.CopyTo(b, 3);
        return b;
    }

    public static byte[] VoiceWithFrames(ushort seq, IReadOnlyList<ReplayFrame> frames, byte[] packet)
    {
        int n = Math.Min(frames?.Count ?? 0, MaxFramesPerMessage);
        // The packet has no length field: it starts after the counted frames and runs to the end
        // of the message, from offset 126 when there are two frames.
        var b = new byte[4 + FrameBytes * n + packet.Length];
        b[0] = CVoiceFrames;
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(1), seq);
        b[3] = (byte)n;
        for (int i = 0; i < n; i++) WriteFrame(b, 4 + FrameBytes * i, frames![i]);
        packet.CopyTo(b, 4 + FrameBytes * n);
        return b;
    }

    // ---- server messages ----

    /// <summary>Parses one server message; false for anything short, malformed or unknown.</summary>
    public static bool TryParse(byte[]? data, out Message m)
    {
        // m is Unknown on every path that returns false: a kind is assigned only once its fields
        // have been read in full.
        m = new Message { kind = Kind.Unknown };
        if (data == null || data.Length == 0) return false;
        try
        {
            var r = new Reader(data);
            switch (r.U8())
            {
                case SWelcome:
                {
                    uint self = r.U32();
                    bool live = r.U8() != 0;
                    int n = r.U8();
                    var peers = new List<GhostPeer>(n);
                    for (int i = 0; i < n; i++) peers.Add(r.Peer());
                    m = new Message { kind = Kind.Welcome, selfId = self, live = live, peers = peers };
                    return true;
                }
                case SJoin:
                    m = new Message { kind = Kind.Join, peer = r.Peer() };
                    return true;
                case SLeave:
                    m = new Message { kind = Kind.Leave, id = r.U32() };
                    return true;
                case SFrames:
                {
                    uint id = r.U32();
                    int n = r.U8();
                    // The length must fit the count exactly: two frames need 6 + 122 = 128 bytes
                    // in all. One frame with a non-finite time or position makes Frame throw,
                    // which rejects the whole message.
                    if (n < 1 || n > MaxFramesPerMessage || r.Remaining != FrameBytes * n) return false;
                    var frames = new List<ReplayFrame>(n);
                    for (int i = 0; i < n; i++) frames.Add(r.Frame());
                    m = new Message { kind = Kind.Frames, id = id, frames = frames };
                    return true;
                }
                case SVoice:
                {
                    uint id = r.U32();
                    ushort seq = r.U16();
                    // What is left is the packet itself, so its length is checked here and Rest
                    // takes it all.
                    if (r.Remaining < MinVoice || r.Remaining > MaxVoice) return false;
                    m = new Message { kind = Kind.Voice, id = id, seq = seq, voice = r.Rest() };
                    return true;
                }
                default:
                    return false;
            }
        }
        catch (IndexOutOfRangeException) { }
        catch (InvalidDataException) { }
        m = new Message { kind = Kind.Unknown };
        return false;
    }

    // ---- the frame ----

    /// <summary>True when the frame at <paramref name="o"/> has a finite time and position.</summary>
    public static bool FrameIsFinite(ReadOnlySpan<byte> b, int o)
    {
        // Only these four values travel as floats; the others are integers on the wire and cannot
        // be NaN or infinite.
        for (int k = 0; k < 4; k++)
            if (!float.IsFinite(BinaryPrimitives.ReadSingleLittleEndian(b.Slice(o + 4 * k)))) return false;
        return true;
    }

    public static void WriteFrame(byte[] b, int o, in ReplayFrame f)
    {
        var s = b.AsSpan(o, FrameBytes);
        BinaryPrimitives.WriteSingleLittleEndian(s, f.time);
        BinaryPrimitives.WriteSingleLittleEndian(s[4..], f.position.X);
        BinaryPrimitives.WriteSingleLittleEndian(s[8..], f.position.Y);
        BinaryPrimitives.WriteSingleLittleEndian(s[12..], f.position.Z);

        var q = f.rotation;
        float len = MathF.Sqrt(q.X * q.X + q.Y * q.Y + q.Z * q.Z + q.W * q.W);
        // Storing each component in 16 bits needs a range of -1 to 1, so the rotation is
        // normalised first. The negated test sends both a zero length and a NaN to the identity.
        if (!(len >= float.Epsilon)) q = Quaternion.Identity;
        else q = new Quaternion(q.X / len, q.Y / len, q.Z / len, q.W / len);
        I16(s[16..], q.X, 32767f);
        I16(s[18..], q.Y, 32767f);
        I16(s[20..], q.Z, 32767f);
        I16(s[22..], q.W, 32767f);

        // The cast through sbyte keeps the sign in the byte's bits: -5 is stored as 251, and the
        // sbyte cast in ReadFrame restores -5. Steer keeps whole units only.
        s[24] = (byte)(sbyte)Quantise(f.steer, 1f, sbyte.MinValue, sbyte.MaxValue);
        s[25] = (byte)(sbyte)Quantise(f.riderShift, 100f, sbyte.MinValue, sbyte.MaxValue);
        s[26] = (byte)Quantise(f.throttle, 255f, 0, 255);
        BinaryPrimitives.WriteUInt16LittleEndian(s[27..], (ushort)Quantise(f.rpm, 1f, 0, ushort.MaxValue));
        // Quarter steps up to 63.75: 12.3 becomes 49 and reads back as 12.25. A negative speed is
        // stored as 0.
        s[29] = (byte)Quantise(f.speed, 4f, 0, 255);
        s[30] = (byte)(sbyte)Quantise(f.steerInput, 100f, sbyte.MinValue, sbyte.MaxValue);
        WriteWheel(s.Slice(31, 15), f.front);
        WriteWheel(s.Slice(46, 15), f.rear);
    }

    public static ReplayFrame ReadFrame(byte[] b, int o)
    {
        var s = new ReadOnlySpan<byte>(b, o, FrameBytes);
        var f = new ReplayFrame
        {
            time = BinaryPrimitives.ReadSingleLittleEndian(s),
            position = new Vector3(
                BinaryPrimitives.ReadSingleLittleEndian(s[4..]),
                BinaryPrimitives.ReadSingleLittleEndian(s[8..]),
                BinaryPrimitives.ReadSingleLittleEndian(s[12..])),
        };
        var q = new Quaternion(ReadI16(s[16..], 32767f), ReadI16(s[18..], 32767f), ReadI16(s[20..], 32767f), ReadI16(s[22..], 32767f));
        // Rounding to 16 bits leaves the length slightly off 1, so the rotation is normalised
        // again; four zeros become the identity.
        float len = MathF.Sqrt(q.X * q.X + q.Y * q.Y + q.Z * q.Z + q.W * q.W);
        f.rotation = len < float.Epsilon ? Quaternion.Identity : new Quaternion(q.X / len, q.Y / len, q.Z / len, q.W / len);

        f.steer = (sbyte)s[24];
        f.riderShift = (sbyte)s[25] / 100f;
        f.throttle = s[26] / 255f;
        f.rpm = BinaryPrimitives.ReadUInt16LittleEndian(s[27..]);
        f.speed = s[29] / 4f;
        f.steerInput = (sbyte)s[30] / 100f;
        // Not part of the wire format, so a frame read from bytes has it at 0.
        f.pivot = 0f;
        f.front = ReadWheel(s.Slice(31, 15));
        f.rear = ReadWheel(s.Slice(46, 15));
        return f;
    }

    /// <summary>
    /// Fills 15 bytes that ReadWheel takes apart at the same offsets and scales. Values past a
    /// field's range are clamped, not wrapped: centerY stops at 32.767, omega at 3276.7 and
    /// longitudinalSpeed at 327.67.
    /// </summary>
    static void WriteWheel(Span<byte> s, in ReplayWheel w)
    {
        I16(s, w.centerY, 1000f);
        // Brings the spin into one turn so that it fits a ushort in hundredths: -90 becomes 270
        // and is stored as 27000. An infinite spin gives NaN here and is stored as 0.
        float spin = w.spin - MathF.Floor(w.spin / 360f) * 360f;
        if (float.IsNaN(spin)) spin = 0f;
        spin = Math.Clamp(spin, 0f, 360f);
        BinaryPrimitives.WriteUInt16LittleEndian(s[2..], (ushort)Quantise(spin, 100f, 0, ushort.MaxValue));
        s[4] = w.grounded ? (byte)1 : (byte)0;
        I16(s[5..], w.contactLocal.X, 1000f);
        I16(s[7..], w.contactLocal.Y, 1000f);
        I16(s[9..], w.contactLocal.Z, 1000f);
        I16(s[11..], w.omega, 10f);
        I16(s[13..], w.longitudinalSpeed, 100f);
    }

    static ReplayWheel ReadWheel(ReadOnlySpan<byte> s) => new()
    {
        centerY = ReadI16(s, 1000f),
        spin = BinaryPrimitives.ReadUInt16LittleEndian(s[2..]) / 100f,
        grounded = s[4] != 0,
        contactLocal = new Vector3(ReadI16(s[5..], 1000f), ReadI16(s[7..], 1000f), ReadI16(s[9..], 1000f)),
        omega = ReadI16(s[11..], 10f),
        longitudinalSpeed = ReadI16(s[13..], 100f),
    };

    /// <summary>value × scale, rounded half to even, clamped to [lo, hi]; NaN stores 0.</summary>
    public static int Quantise(float value, float scale, int lo, int hi)
    {
        float v = MathF.Round(value * scale, MidpointRounding.ToEven);
        if (float.IsNaN(v)) return Math.Clamp(0, lo, hi);
        // The limits are tested before the cast because a float outside int's range has no
        // dependable int value; infinities end here too. Half to even turns 2.5 into 2 and 3.5
        // into 4.
        if (v <= lo) return lo;
        if (v >= hi) return hi;
        return (int)v;
    }

    static void I16(Span<byte> s, float value, float scale) =>
        BinaryPrimitives.WriteInt16LittleEndian(s, (short)Quantise(value, scale, short.MinValue, short.MaxValue));

    static float ReadI16(ReadOnlySpan<byte> s, float scale) => BinaryPrimitives.ReadInt16LittleEndian(s) / scale;

    // ---- nicknames ----

    /// <summary>
    /// Collapses white space to single spaces, drops control characters, trims, keeps at most
    /// 16 UTF-16 units; an empty result is "Rider".
    /// </summary>
    public static string SanitizeNick(string? raw)
    {
        if (raw == null) return "Rider";
        var sb = new StringBuilder(Math.Min(raw.Length, 64));
        // Starts true so that leading white space is dropped, as if a space had just been written.
        bool lastSpace = true;
        foreach (char c in raw)
        {
            // Tested before IsControl, since tab and newline are both: they become a space and do
            // not join two words.
            if (char.IsWhiteSpace(c))
            {
                if (lastSpace) continue;
                sb.Append(' ');
                lastSpace = true;
            }
            else if (char.IsControl(c)) continue;
            else
            {
                sb.Append(c);
                lastSpace = false;
            }
        }
        TrimEnd(sb);
        if (sb.Length > MaxNick)
        {
            sb.Length = MaxNick;
            // a cut through a surrogate pair would leave half a character
            if (char.IsHighSurrogate(sb[MaxNick - 1])) sb.Length = MaxNick - 1;
            // The cut can leave a space at the end: 15 letters, a space and more letters are cut
            // to 16 units, then trimmed to 15.
            TrimEnd(sb);
        }
        return sb.Length == 0 ? "Rider" : sb.ToString();
    }

    static void TrimEnd(StringBuilder sb)
    {
        while (sb.Length > 0 && char.IsWhiteSpace(sb[^1])) sb.Length--;
    }
}
