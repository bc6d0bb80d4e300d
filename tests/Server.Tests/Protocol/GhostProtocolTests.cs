/*
 * Pins down the binary protocol between game and server: exact bytes, sizes, rounding, and which
 * messages the parser takes or refuses. Client messages are built with GhostProtocol and compared
 * byte by byte, while server messages are put together here by ServerFrames, ServerVoice and
 * Welcome and then given to TryParse. Frames are written, read back and compared with
 * AssertSameFrame, which allows for the loss in rounding. The expected numbers are the wire format
 * itself, so a change to one of them means that old and new programs no longer understand each
 * other.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Tarnhollow.Protocol;

namespace Tarnhollow.Server.Tests.Protocol;

public class GhostProtocolTests
{
    /// <summary>
    /// The values have fractions and both signs, and the two wheels differ in each field, so
    /// swapped wheels or a lost sign would show in the comparison.
    /// </summary>
    internal static ReplayFrame SampleFrame(float time = 12.5f) => new()
    {
        time = time,
        position = new Vector3(101.25f, -3.5f, 2048.75f),
        rotation = Quaternion.Normalize(new Quaternion(0.1f, 0.7f, -0.2f, 0.68f)),
        steer = -17f,
        steerInput = -0.42f,
        riderShift = 0.33f,
        throttle = 0.8f,
        rpm = 7421f,
        speed = 11.25f,
        pivot = 0.7f,
        front = new ReplayWheel { centerY = -0.412f, spin = 123.45f, omega = 31.4f, longitudinalSpeed = 11.02f, grounded = true, contactLocal = new Vector3(0.01f, -0.73f, 0.745f) },
        rear = new ReplayWheel { centerY = -0.388f, spin = 7.5f, omega = -2.5f, longitudinalSpeed = -0.31f, grounded = false, contactLocal = new Vector3(-0.002f, -0.7f, -0.71f) },
    };

    /// <summary>Equal within the steps of the wire format.</summary>
    internal static void AssertSameFrame(ReplayFrame a, ReplayFrame b)
    {
        // Time and position travel as full floats and must come back bit for bit; the other
        // numbers may be off by half a step of their stored integer.
        Assert.Equal(a.time, b.time);
        Assert.Equal(a.position, b.position);
        // q and -q are the same rotation, so the absolute value of the dot product is compared
        // with 1.
        Assert.True(Math.Abs(Quaternion.Dot(a.rotation, b.rotation)) > 0.99999f);
        Assert.Equal(MathF.Round(a.steer), b.steer);
        Assert.Equal(a.steerInput, b.steerInput, 0.005f);
        Assert.Equal(a.riderShift, b.riderShift, 0.005f);
        Assert.Equal(a.throttle, b.throttle, 0.5f / 255);
        Assert.Equal(a.rpm, b.rpm, 0.5f);
        // Speed is stored in steps of 0.25, so half a step is 0.125.
        Assert.Equal(a.speed, b.speed, 0.125f);
        // The pivot is not sent: SampleFrame sets 0.7, and it has to read back as 0.
        Assert.Equal(0f, b.pivot);
        foreach (var (x, y) in new[] { (a.front, b.front), (a.rear, b.rear) })
        {
            Assert.Equal(x.centerY, y.centerY, 0.0005f);
            Assert.Equal(x.spin, y.spin, 0.005f);
            Assert.Equal(x.omega, y.omega, 0.05f);
            Assert.Equal(x.longitudinalSpeed, y.longitudinalSpeed, 0.005f);
            Assert.Equal(x.grounded, y.grounded);
            Assert.Equal(x.contactLocal.X, y.contactLocal.X, 0.0005f);
            Assert.Equal(x.contactLocal.Y, y.contactLocal.Y, 0.0005f);
            Assert.Equal(x.contactLocal.Z, y.contactLocal.Z, 0.0005f);
        }
    }

    [Fact]
    public void Hello_has_its_exact_bytes()
    {
        var b = GhostProtocol.Hello("Ann", "korvan", 2, 3, 4, 5, true);
        // Each string is a length byte followed by its UTF-8 bytes. The last byte holds the gloves
        // in its low seven bits and the flag in the top bit, here 5 | 0x80 = 133.
        Assert.Equal(new byte[] { 1, 1, 3, (byte)'A', (byte)'n', (byte)'n', 6, (byte)'k', (byte)'o', (byte)'r', (byte)'v', (byte)'a', (byte)'n', 2, 3, 4, 5 | 0x80 }, b);

        // low 8 bits of the colours, low 7 of the gloves, absent strings as empty
        var c = GhostProtocol.Hello(null, "", 258, 511, 256, 200, false);
        // 258 keeps 2, 511 keeps 255 and 256 keeps 0, while 200 & 0x7F leaves 72 so that the
        // gloves cannot set the flag. Null and the empty string both become a single zero length
        // byte.
        Assert.Equal(new byte[] { 1, 1, 0, 0, 2, 255, 0, 200 & 0x7F }, c);
    }

    [Fact]
    public void Long_strings_are_cut_at_255_bytes()
    {
        var b = GhostProtocol.Hello(new string('a', 300), "korvan", 0, 0, 0, 0, false);
        Assert.Equal(255, b[2]);
        // The 8 is what surrounds the text: two leading bytes, two length bytes and four colour
        // bytes. The length has to fit in one byte, which is why the cut is at 255.
        Assert.Equal(8 + 255 + 6, b.Length);
    }

    [Fact]
    public void Message_sizes()
    {
        var six = Enumerable.Range(0, 6).Select(i => SampleFrame(i)).ToList();
        // Type and count take 2 bytes and each frame 61, so six frames make 2 + 6 * 61 = 368.
        Assert.Equal(368, GhostProtocol.Frames(six).Length);
        // Frames and packet make 366 + 1604 = 1970, which leaves 4 bytes for the rest of the
        // message.
        Assert.Equal(1974, GhostProtocol.VoiceWithFrames(7, six, new byte[1604]).Length);
        Assert.Equal(new byte[] { 2, 0 }, GhostProtocol.Frames(new List<ReplayFrame>()));

        var eight = Enumerable.Range(0, 8).Select(i => SampleFrame(i)).ToList();
        var cut = GhostProtocol.Frames(eight);
        Assert.Equal(368, cut.Length);
        Assert.Equal(6, cut[1]);
        // Of eight frames the first six are kept: the last one in the message, at offset 307, has
        // time 5, so the cut falls at the end of the list.
        Assert.Equal(5f, GhostProtocol.ReadFrame(cut, 2 + 61 * 5).time);

        var voice = GhostProtocol.Voice(0x1234, new byte[] { 1, 9, 9, 9, 7 });
        // The sequence number is little-endian, 0x1234 as 34 12, and the packet follows unchanged.
        Assert.Equal(new byte[] { 3, 0x34, 0x12, 1, 9, 9, 9, 7 }, voice);
    }

    [Fact]
    public void A_frame_comes_back_within_its_steps()
    {
        // Writing at offset 3 shows that both methods count from the given offset and not from the
        // start of the buffer.
        var b = new byte[61 + 3];
        var f = SampleFrame();
        GhostProtocol.WriteFrame(b, 3, f);
        AssertSameFrame(f, GhostProtocol.ReadFrame(b, 3));
    }

    /// <summary>
    /// Worked examples: throttle 0.5 * 255 = 127.5 goes to the even 128; speed 0.125 / 0.25 = 0.5
    /// goes to 0, but 0.375 / 0.25 = 1.5 goes to 2. Shift -2 * 100 = -200 is clamped to -128. Spin
    /// is wrapped into one turn before it is rounded, so -90 becomes 270 and 720 becomes 0, yet
    /// 359.996 rounds up to 36000 and is not wrapped again.
    /// </summary>
    public static TheoryData<string, float, int, int> Quantised => new()
    {
        // field, value, byte offset in the frame, stored integer
        { "throttle", 0.5f, 26, 128 },
        { "speed", 0.125f, 29, 0 },
        { "speed", 0.375f, 29, 2 },
        { "throttle", 1.2f, 26, 255 },
        { "rpm", 70000f, 27, 65535 },
        { "steer", 200f, 24, 127 },
        { "riderShift", -2f, 25, -128 },
        { "spin", -90f, 31 + 2, 27000 },
        { "spin", 720f, 31 + 2, 0 },
        { "spin", 359.996f, 31 + 2, 36000 },
    };

    [Theory, MemberData(nameof(Quantised))]
    public void Quantising_rounds_half_to_even_and_clamps(string field, float value, int offset, int stored)
    {
        var f = new ReplayFrame { rotation = Quaternion.Identity };
        switch (field)
        {
            case "throttle": f.throttle = value; break;
            case "speed": f.speed = value; break;
            case "rpm": f.rpm = value; break;
            case "steer": f.steer = value; break;
            case "riderShift": f.riderShift = value; break;
            case "spin": f.front.spin = value; break;
        }
        var b = new byte[61];
        GhostProtocol.WriteFrame(b, 0, f);
        // The stored integer is read from the raw bytes, not through ReadFrame, so equal mistakes
        // in writing and reading could not hide each other.
        int got = field switch
        {
            "rpm" or "spin" => BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(offset)),
            "steer" or "riderShift" => (sbyte)b[offset],
            _ => b[offset],
        };
        Assert.Equal(stored, got);
    }

    [Fact]
    public void Read_back_values_of_the_examples()
    {
        var f = new ReplayFrame { riderShift = -2f, front = new ReplayWheel { spin = 359.996f }, rear = new ReplayWheel { spin = -90f } };
        var b = new byte[61];
        GhostProtocol.WriteFrame(b, 0, f);
        var r = GhostProtocol.ReadFrame(b, 0);
        // Reading divides by 100 and does not clamp or wrap again: -128 gives -1.28 and 36000
        // gives a full 360, so readers of spin must accept 360 as well as 0.
        Assert.Equal(-1.28f, r.riderShift);
        Assert.Equal(360f, r.front.spin);
        Assert.Equal(270f, r.rear.spin);
    }

    [Fact]
    public void Rotations_are_normalised_on_both_ends()
    {
        var b = new byte[61];
        GhostProtocol.WriteFrame(b, 0, new ReplayFrame { rotation = new Quaternion(0, 0, 0, 0) });
        // The four parts are signed 16-bit numbers at offsets 16, 18, 20 and 22, with 32767 for 1.
        // A quaternion of length zero cannot be normalised, so it is written as the identity, with
        // W = 1 at offset 22.
        Assert.Equal(32767, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)));
        Assert.Equal(Quaternion.Identity, GhostProtocol.ReadFrame(b, 0).rotation);

        // Length 2 is scaled down to 1 before storing; without that step Y would be out of range
        // for the 16-bit number.
        GhostProtocol.WriteFrame(b, 0, new ReplayFrame { rotation = new Quaternion(0, 2, 0, 0) });
        Assert.Equal(32767, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(18)));
        Assert.Equal(new Quaternion(0, 1, 0, 0), GhostProtocol.ReadFrame(b, 0).rotation);

        // all-zero on the wire reads as the identity too
        Array.Clear(b);
        Assert.Equal(Quaternion.Identity, GhostProtocol.ReadFrame(b, 0).rotation);
    }

    static byte[] ServerFrames(uint id, int n, int extra = 0)
    {
        // The count byte stays n whatever extra is, so the caller can make count and length
        // disagree. Math.Max keeps the array size from going below zero.
        var b = new byte[6 + 61 * n + Math.Max(extra, -(6 + 61 * n))];
        b[0] = 19;
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(1), id);
        b[5] = (byte)n;
        // Only frames that fit whole are written. With n = 2 and extra = -1 the array has 127
        // bytes and the second frame would need 128, so its bytes stay zero.
        for (int i = 0; i < n && 6 + 61 * (i + 1) <= b.Length; i++) GhostProtocol.WriteFrame(b, 6 + 61 * i, SampleFrame(i));
        return b;
    }

    static byte[] ServerVoice(uint id, ushort seq, int packet)
    {
        var b = new byte[7 + packet];
        b[0] = 20;
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(1), id);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(5), seq);
        // An empty packet has no byte at index 7, so the first packet byte is set only when there
        // is one.
        if (packet > 0) b[7] = 1;
        return b;
    }

    /// <summary>
    /// The count byte comes from the peers given; tests that need a broken Welcome cut or extend
    /// the finished array.
    /// </summary>
    static byte[] Welcome(uint self, bool live, params GhostPeer[] peers)
    {
        var w = new GhostProtocol.Writer();
        w.U8(16);
        w.U32(self);
        w.U8(live ? 1 : 0);
        w.U8(peers.Length);
        foreach (var p in peers) w.Peer(p);
        return w.ToArray();
    }

    /// <summary>
    /// The four colours all differ, so a parser that mixes up their order fails the comparison.
    /// </summary>
    static readonly GhostPeer Ann = new() { id = 7, nick = "Ann", bike = "halden", livery = 3, helmet = 4, jacket = 5, gloves = 6, champion = true };

    [Fact]
    public void Parses_every_server_message()
    {
        Assert.True(GhostProtocol.TryParse(Welcome(42, true, Ann, Ann with { id = 8, champion = false }), out var w));
        Assert.Equal(GhostProtocol.Kind.Welcome, w.kind);
        Assert.Equal(42u, w.selfId);
        Assert.True(w.live);
        Assert.Equal(2, w.peers!.Count);
        Assert.Equal(Ann, w.peers[0]);
        Assert.False(w.peers[1].champion);

        var join = new GhostProtocol.Writer();
        join.U8(17);
        join.Peer(Ann);
        Assert.True(GhostProtocol.TryParse(join.ToArray(), out var j));
        Assert.Equal((GhostProtocol.Kind.Join, Ann), (j.kind, j.peer));

        // The id is little-endian, and the extra 99 at the end is ignored: a Leave may be longer
        // than needed, but not shorter.
        Assert.True(GhostProtocol.TryParse(new byte[] { 18, 9, 0, 0, 0, 99 }, out var l));
        Assert.Equal((GhostProtocol.Kind.Leave, 9u), (l.kind, l.id));

        Assert.True(GhostProtocol.TryParse(ServerFrames(5, 3), out var f));
        Assert.Equal((GhostProtocol.Kind.Frames, 5u, 3), (f.kind, f.id, f.frames!.Count));
        // Frame i was built with time i, so the third one also proves the order and the offset 6 +
        // 61 * 2.
        AssertSameFrame(SampleFrame(2), f.frames[2]);

        // 65535 is the largest sequence number and must not turn negative or be cut.
        Assert.True(GhostProtocol.TryParse(ServerVoice(6, 65535, 10), out var v));
        Assert.Equal((GhostProtocol.Kind.Voice, 6u, (ushort)65535, 10), (v.kind, v.id, v.seq, v.voice!.Length));
    }

    /// <summary>
    /// A Frames message needs a count from 1 to 6 and exactly the length that the count asks for,
    /// so one byte more or less refuses it. A voice packet may have 4 to 4004 bytes. A Welcome may
    /// have a tail after its last peer, but may not end inside one. Types that only the client
    /// sends are refused as well.
    /// </summary>
    public static TheoryData<string, byte[]?, bool> Acceptance => new()
    {
        { "frames 0", ServerFrames(1, 0), false },
        { "frames 7", ServerFrames(1, 7), false },
        { "frames 6", ServerFrames(1, 6), true },
        { "frames 1", ServerFrames(1, 1), true },
        { "one byte more", ServerFrames(1, 2, 1), false },
        { "one byte less", ServerFrames(1, 2, -1), false },
        { "voice 3", ServerVoice(1, 0, 3), false },
        { "voice 4", ServerVoice(1, 0, 4), true },
        { "voice 4004", ServerVoice(1, 0, 4004), true },
        { "voice 4005", ServerVoice(1, 0, 4005), false },
        { "type 21", new byte[] { 21, 0, 0, 0, 0 }, false },
        { "client hello echoed", GhostProtocol.Hello("Ann", "korvan", 0, 0, 0, 0, false), false },
        { "welcome cut in a peer", Welcome(1, true, Ann)[..^3], false },
        { "welcome with a tail", Welcome(1, true, Ann).Concat(new byte[] { 1, 2, 3 }).ToArray(), true },
        { "leave cut", new byte[] { 18, 1, 2 }, false },
        { "join cut", new byte[] { 17, 1, 0, 0, 0, 5, (byte)'A' }, false },
        { "empty", Array.Empty<byte>(), false },
        { "absent", null, false },
    };

    [Theory, MemberData(nameof(Acceptance))]
    public void Accepts_only_well_formed_server_messages(string name, byte[]? data, bool accepted)
    {
        Assert.True(accepted == GhostProtocol.TryParse(data, out var m), name);
        // A refused message must not leave a half-filled result behind that looks like a known
        // kind.
        if (!accepted) Assert.Equal(GhostProtocol.Kind.Unknown, m.kind);
    }

    [Theory]
    [InlineData(0, float.NaN)]
    [InlineData(4, float.PositiveInfinity)]
    [InlineData(12, float.NegativeInfinity)]
    public void A_frame_with_a_non_finite_time_or_position_is_refused(int offset, float value)
    {
        var b = ServerFrames(1, 2);
        // 6 + 61 is the start of the second frame, where time is at 0 and X, Y and Z are at 4, 8
        // and 12. The first frame is good, so this shows that one bad frame refuses the whole
        // message.
        BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(6 + 61 + offset), value);
        Assert.False(GhostProtocol.TryParse(b, out _));
    }

    [Fact]
    public void Nicknames_from_other_players_are_cleaned_on_arrival()
    {
        var bad = Ann with { nick = "\u0007  Evil\n\nNick that is far too long" };
        Assert.True(GhostProtocol.TryParse(Welcome(1, false, bad), out var w));
        // The control character and outer spaces go, the two line breaks become one space, and the
        // rest is cut to 16 characters. Parsing cleans the name itself, so its callers get it in
        // this form.
        Assert.Equal("Evil Nick that i", w.peers![0].nick);
    }

    /// <summary>
    /// Runs of white space become one space, other control characters vanish, and a name with
    /// nothing left becomes "Rider". The cut at 16 comes before the last trim: fifteen letters and
    /// a space lose the space and end with 15. U+0085 is both a control character and white space,
    /// and here it counts as white space.
    /// </summary>
    public static TheoryData<string?, string> Nicks => new()
    {
        { "  Ann\t\t Lee  ", "Ann Lee" },
        { "", "Rider" },
        { null, "Rider" },
        { "\u0001\u0002\u001f\u007f", "Rider" },
        { "ABCDEFGHIJKLMNOPQRST", "ABCDEFGHIJKLMNOP" },
        { "ABCDEFGHIJKLMNO PQR", "ABCDEFGHIJKLMNO" },
        { "a\u00a0\u2028\u0085b", "a b" },
        { "An\u0000n", "Ann" },
        { "Ёжик в тумане", "Ёжик в тумане" },
        // a cut through a surrogate pair keeps the whole character out
        { "ABCDEFGHIJKLMNO\U0001F600", "ABCDEFGHIJKLMNO" },
    };

    [Theory, MemberData(nameof(Nicks))]
    public void SanitizeNick_cleans(string? raw, string clean) => Assert.Equal(clean, GhostProtocol.SanitizeNick(raw));

    [Fact]
    public void Reader_never_reads_partially()
    {
        var r = new GhostProtocol.Reader(new byte[] { 1, 2, 3 });
        Assert.Equal(1, r.U8());
        Assert.Throws<IndexOutOfRangeException>(() => { var c = r; c.U32(); });
        Assert.Equal(1, r.Position);
        // After the failed four-byte read the two bytes left are still there, read low byte first:
        // 2 and 3 give 0x0302.
        Assert.Equal(0x0302, r.U16());
        Assert.Equal(0, r.Remaining);
        Assert.Equal("Ann", new GhostProtocol.Reader(Encoding.UTF8.GetBytes("\u0003Ann")).Str());
    }

    [Fact]
    public void A_string_or_peer_cut_short_leaves_the_reader_where_it_was()
    {
        var w = new GhostProtocol.Writer();
        w.U8(99);
        w.Peer(Ann);
        var whole = w.ToArray();
        // every cut: after the id, inside the nick, inside the bike, inside the colours
        for (int cut = 1; cut < whole.Length; cut++)
        {
            var r = new GhostProtocol.Reader(whole[..cut], 1);
            // The lambda reads through a copy and hands it back in finally, even though the call
            // throws. The next line therefore checks the position that the failed read itself left
            // behind.
            Assert.Throws<IndexOutOfRangeException>(() => { var c = r; try { c.Peer(); } finally { r = c; } });
            Assert.Equal(1, r.Position);
        }
        var full = new GhostProtocol.Reader(whole, 1);
        Assert.Equal(Ann, full.Peer());
        Assert.Equal(0, full.Remaining);

        // The length byte promises three characters and only two follow. The reader must go back
        // to before the length byte, not just to the start of the text.
        var s = new GhostProtocol.Reader(new byte[] { 3, (byte)'A', (byte)'n' });
        Assert.Throws<IndexOutOfRangeException>(() => { var c = s; try { c.Str(); } finally { s = c; } });
        Assert.Equal(0, s.Position);
    }
}
