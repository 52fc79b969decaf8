/*
 * Pins the binary layout of the save file and how SaveFileFormat treats good, foreign and damaged
 * streams. The tests set the format's own Write and Read against the platform's NrbfDecoder and
 * against SaveFixture, which builds the same stream by hand through ByteWriter. Records supplies
 * named sample records and a bit-exact comparison; DamagedFiles supplies broken streams, many of
 * them spoiled fixtures. A fixture is made with For, altered through its properties and only then
 * built, since some values are read at Build. The tests use no static game state, so the class
 * needs no shared collection.
 */
using System.Formats.Nrbf;
using System.Reflection;
using System.Text;
using Honeyloft.Game.State;

namespace Honeyloft.Game.Tests.State;

public sealed class SaveFileFormatTests
{
    [Fact]
    public void Record_has_the_twenty_members_in_file_order_with_their_types()
    {
        FieldInfo[] fields = typeof(PlayerData).GetFields(BindingFlags.Public | BindingFlags.Instance);
        // Reflection promises no order for GetFields; metadata tokens rise in declaration order,
        // which is the order the file must keep.
        Array.Sort(fields, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));

        Assert.Equal(SaveFixture.Names, fields.Select(f => f.Name));
        Type[] expected =
        [
            .. Enumerable.Repeat(typeof(float), 12), typeof(string), typeof(DateTime), .. Enumerable.Repeat(typeof(bool), 6),
        ];
        Assert.Equal(expected, fields.Select(f => f.FieldType));
        Assert.Equal(SaveFixture.Names, SaveFileFormat.MemberNames);
    }

    [Theory]
    [InlineData(0, 0x3F800000)]
    [InlineData(1, 0x3FAA3D71)]
    [InlineData(2, 0x3FD47AE2)]
    [InlineData(3, 0x3FFEB853)]
    public void Upgrade_steps_made_by_single_precision_additions_have_their_bit_patterns(int purchases, int bits)
    {
        // Bits tell apart values that look alike: two additions give 0x3FD47AE2, while the literal
        // 1.66f is one unit lower, 0x3FD47AE1.
        Assert.Equal(bits, BitConverter.SingleToInt32Bits(Records.Step(purchases)));
    }

    [Theory]
    [MemberData(nameof(Records.Names), MemberType = typeof(Records))]
    public void Round_trip_keeps_every_member_exactly(string name)
    {
        PlayerData saved = Records.Make(name);

        PlayerData loaded = RoundTrip(saved);

        Records.AssertSame(saved, loaded);
    }

    [Fact]
    public void Round_trip_keeps_the_upgrade_steps_bit_patterns()
    {
        // The three fields hold different step counts, so swapped members would show up as well as
        // lost precision.
        PlayerData loaded = RoundTrip(Records.Make("full"));

        Assert.Equal(0x3FAA3D71, BitConverter.SingleToInt32Bits(loaded.upgradespeed));
        Assert.Equal(0x3FD47AE2, BitConverter.SingleToInt32Bits(loaded.upgradepatience));
        Assert.Equal(0x3FFEB853, BitConverter.SingleToInt32Bits(loaded.upgradedays));
    }

    [Fact]
    public void No_name_stays_no_name_and_a_local_date_keeps_its_ticks_and_kind()
    {
        PlayerData saved = Records.Make("unnamed");

        PlayerData loaded = RoundTrip(saved);

        Assert.Null(loaded.Name);
        Assert.Equal(-1f, loaded.storytutorial);
        Assert.Equal(DateTimeKind.Local, loaded.LastCompleted.Kind);
        Assert.Equal(saved.LastCompleted.Ticks, loaded.LastCompleted.Ticks);
    }

    [Theory]
    [InlineData("full")]
    [InlineData("unnamed")]
    public void Writer_produces_exactly_the_reference_layout(string name)
    {
        PlayerData data = Records.Make(name);
        var reference = SaveFixture.For(data);
        // The writer names the assembly that holds PlayerData, by its full name with version, so
        // the fixture's short default would not match. The ids stay at the fixture's defaults,
        // library 2, object 1 and name 3, and this comparison holds the writer to them.
        reference.LibraryName = typeof(PlayerData).Assembly.FullName!;

        Assert.Equal(reference.Build(), Bytes(data));
    }

    [Fact]
    public void Written_stream_decodes_with_the_platform_reader_as_a_PlayerData_class_record()
    {
        PlayerData data = Records.Make("full");

        // This decoder is independent of SaveFileFormat.Read: a mistake made alike in Write and
        // Read would pass a round trip but not this.
        SerializationRecord root = NrbfDecoder.Decode(new MemoryStream(Bytes(data)));

        ClassRecord record = Assert.IsAssignableFrom<ClassRecord>(root);
        Assert.Equal(SerializationRecordType.ClassWithMembersAndTypes, record.RecordType);
        Assert.Equal("PlayerData", record.TypeName.FullName);
        Assert.Equal(SaveFixture.Names, record.MemberNames);
        Assert.Equal(data.storytutorial, record.GetSingle("storytutorial"));
        Assert.Equal(data.dailytutorial, record.GetSingle("dailytutorial"));
        Assert.Equal(data.ID, record.GetSingle("ID"));
        Assert.Equal(data.level, record.GetSingle("level"));
        Assert.Equal(data.totalcakes, record.GetSingle("totalcakes"));
        Assert.Equal(data.score, record.GetSingle("score"));
        Assert.Equal(data.currency, record.GetSingle("currency"));
        Assert.Equal(BitConverter.SingleToInt32Bits(data.upgradespeed), BitConverter.SingleToInt32Bits(record.GetSingle("upgradespeed")));
        Assert.Equal(BitConverter.SingleToInt32Bits(data.upgradepatience), BitConverter.SingleToInt32Bits(record.GetSingle("upgradepatience")));
        Assert.Equal(BitConverter.SingleToInt32Bits(data.upgradedays), BitConverter.SingleToInt32Bits(record.GetSingle("upgradedays")));
        Assert.Equal(data.upgradecakes, record.GetSingle("upgradecakes"));
        Assert.Equal(data.highscore, record.GetSingle("highscore"));
        Assert.Equal(data.Name, record.GetString("Name"));
        Assert.Equal(data.LastCompleted.Ticks, record.GetDateTime("LastCompleted").Ticks);
        Assert.Equal(DateTimeKind.Local, record.GetDateTime("LastCompleted").Kind);
        Assert.Equal(data.NameGranted, record.GetBoolean("NameGranted"));
        Assert.Equal(data.HasPlayed, record.GetBoolean("HasPlayed"));
        Assert.Equal(data.ScreenRotation, record.GetBoolean("ScreenRotation"));
        Assert.Equal(data.Colourblind, record.GetBoolean("Colourblind"));
        Assert.Equal(data.MuteSFX, record.GetBoolean("MuteSFX"));
        Assert.Equal(data.MuteMusic, record.GetBoolean("MuteMusic"));
    }

    [Fact]
    public void Written_stream_with_no_name_decodes_with_the_platform_reader_as_null()
    {
        ClassRecord record = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(Bytes(Records.Make("unnamed"))));

        Assert.Null(record.GetString("Name"));
    }

    [Fact]
    public void Bytes_after_MessageEnd_are_ignored()
    {
        PlayerData data = Records.Make("full");
        byte[] stream = Bytes(data);
        // The tail is the end of another valid stream, its own MessageEnd included, plus three
        // stray bytes. A reader that went on past the first MessageEnd, or searched from the back,
        // would trip over it.
        byte[] withTail = [.. stream, .. Bytes(Records.Make("utc"))[^40..], 0xFF, 0x00, 0x05];

        Records.AssertSame(data, SaveFileFormat.Read(new MemoryStream(withTail)));
    }

    /// <summary>
    /// Ids are labels that need only agree inside one stream, so Read has to follow them and not
    /// expect the writer's own numbers or library name. Each row keeps its three ids distinct, and
    /// int.MaxValue tries the upper end.
    /// </summary>
    [Theory]
    [InlineData("Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null", 2, 1, 3)]
    [InlineData("Assembly-CSharp", 5, 1, 7)]
    [InlineData("Cafe.Records", 1, 9, 4)]
    [InlineData("Honeyloft.Game, Version=3.2.1.0, Culture=neutral, PublicKeyToken=null", 40, 12, int.MaxValue)]
    public void Streams_with_other_library_names_and_identifiers_load(string library, int libraryId, int objectId, int nameId)
    {
        PlayerData data = Records.Make("full");
        var file = SaveFixture.For(data);
        file.LibraryName = library;
        file.LibraryId = libraryId;
        file.ObjectId = objectId;
        file.NameId = nameId;

        Records.AssertSame(data, SaveFileFormat.Read(new MemoryStream(file.Build())));
    }

    [Theory]
    [MemberData(nameof(DamagedFiles.Names), MemberType = typeof(DamagedFiles))]
    public void Every_damaged_stream_fails_with_InvalidDataException(string name)
    {
        byte[] bytes = DamagedFiles.Make(name);

        InvalidDataException e = Assert.Throws<InvalidDataException>(() => SaveFileFormat.Read(new MemoryStream(bytes)));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    /// <summary>
    /// Each expected text is a fragment matched with case, so the rest of a message can be reworded
    /// freely.
    /// </summary>
    [Theory]
    [InlineData("missing member", "no member MuteMusic")]
    [InlineData("level as Int32", "member level is not")]
    [InlineData("other class name", "root object is not a PlayerData")]
    [InlineData("empty", "empty")]
    public void Damage_messages_say_what_is_wrong(string name, string expected)
    {
        InvalidDataException e = Assert.Throws<InvalidDataException>(() => SaveFileFormat.Read(new MemoryStream(DamagedFiles.Make(name))));

        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_stream_cut_at_any_point_fails_with_InvalidDataException()
    {
        byte[] full = Bytes(Records.Make("full"));

        // Runs from 0 bytes to all but the last. Even a stream that lacks only its final
        // MessageEnd byte must be refused; the whole one is left out because it is valid.
        for (int length = 0; length < full.Length; length++)
        {
            byte[] cut = full[..length];
            Assert.Throws<InvalidDataException>(() => SaveFileFormat.Read(new MemoryStream(cut)));
        }
    }

    [Fact]
    public void A_stream_with_any_one_byte_changed_reads_or_fails_with_InvalidDataException_only()
    {
        byte[] full = Bytes(Records.Make("full"));
        // The edges of a byte: zero, one, the largest value without the top bit, the top bit alone
        // and all bits set. In a length prefix the top bit announces another byte; in the last
        // byte of an Int32 it is the sign.
        byte[] replacements = [0x00, 0x01, 0x7F, 0x80, 0xFF];

        for (int at = 0; at < full.Length; at++)
        {
            foreach (byte b in replacements)
            {
                byte[] changed = (byte[])full.Clone();
                changed[at] = b;
                try
                {
                    // The result does not matter: a change inside a float's four bytes, or one
                    // that equals the old byte, leaves a readable stream. Only another type of
                    // exception counts as a failure.
                    SaveFileFormat.Read(new MemoryStream(changed));
                }
                catch (InvalidDataException)
                {
                }
                catch (Exception e)
                {
                    Assert.Fail($"Byte {at} set to {b:X2} escaped as {e.GetType().Name}: {e.Message}");
                }
            }
        }
    }

    [Fact]
    public void Writing_appends_the_stream_at_the_current_position()
    {
        var stream = new MemoryStream();
        // Three foreign bytes come first, so Write must neither rewind nor overwrite, and Read
        // must start where the stream stands.
        stream.Write([9, 9, 9]);

        SaveFileFormat.Write(stream, Records.Make("full"));

        Assert.Equal(3 + Bytes(Records.Make("full")).Length, stream.Length);
        stream.Position = 3;
        Records.AssertSame(Records.Make("full"), SaveFileFormat.Read(stream));
    }

    [Fact]
    public void A_name_too_long_for_the_stack_buffer_round_trips()
    {
        PlayerData data = Records.Make("full");
        // Gives 13 × 80 = 1,040 characters but, with three two-byte letters in each repeat, 16 ×
        // 80 = 1,280 bytes of UTF-8, so room counted in characters would be too small.
        data.Name = string.Concat(Enumerable.Repeat("Crème brûlée ", 80));

        Records.AssertSame(data, RoundTrip(data));
    }

    private static byte[] Bytes(PlayerData data)
    {
        var stream = new MemoryStream();
        SaveFileFormat.Write(stream, data);
        return stream.ToArray();
    }

    private static PlayerData RoundTrip(PlayerData data) => SaveFileFormat.Read(new MemoryStream(Bytes(data)));
}

/// <summary>Sample records, by name, for tables of cases.</summary>
internal static class Records
{
    /// <summary>
    /// Has the Local kind and a part below the second, so lost kinds and rounding show. The full
    /// sample adds 7 ticks, 700 nanoseconds, which even milliseconds would drop.
    /// </summary>
    public static readonly DateTime LocalEvening = new(2026, 12, 22, 19, 45, 31, 123, DateTimeKind.Local);

    /// <summary>
    /// The values are factories, so each Make returns a record of its own, and the test that sets a
    /// long name changes only its copy. In the extremes sample, 16777217f is already stored as
    /// 16777216, the nearest single-precision value.
    /// </summary>
    private static readonly Dictionary<string, Func<PlayerData>> Samples = new()
    {
        ["new"] = () => new PlayerData(),
        ["full"] = () => new PlayerData
        {
            storytutorial = -1,
            dailytutorial = 3,
            ID = 104729,
            level = 7,
            totalcakes = 321,
            score = 4500,
            currency = 987.5f,
            upgradespeed = Step(1),
            upgradepatience = Step(2),
            upgradedays = Step(3),
            upgradecakes = Step(0),
            highscore = 0,
            Name = "Baker Bea 🍰 ü",
            LastCompleted = LocalEvening.AddTicks(7),
            NameGranted = true,
            HasPlayed = false,
            ScreenRotation = true,
            Colourblind = false,
            MuteSFX = true,
            MuteMusic = false,
        },
        ["unnamed"] = () => new PlayerData
        {
            storytutorial = -1,
            level = 1,
            upgradespeed = 1,
            upgradepatience = 1,
            upgradedays = 1,
            upgradecakes = 1,
            Name = null,
            LastCompleted = LocalEvening,
            Colourblind = true,
            MuteMusic = true,
        },
        ["utc"] = () => new PlayerData { Name = "", LastCompleted = new DateTime(2025, 1, 2, 3, 4, 5, DateTimeKind.Utc), HasPlayed = true },
        ["extremes"] = () => new PlayerData
        {
            storytutorial = float.NaN,
            dailytutorial = -0f,
            ID = float.MaxValue,
            level = float.Epsilon,
            totalcakes = float.NegativeInfinity,
            score = 16777217f,
            currency = 1e-30f,
            Name = "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA",
            LastCompleted = DateTime.MaxValue,
            NameGranted = true,
            HasPlayed = true,
            ScreenRotation = true,
            Colourblind = true,
            MuteSFX = true,
            MuteMusic = true,
        },
    };

    public static TheoryData<string> Names => [.. Samples.Keys];

    public static PlayerData Make(string name) => Samples[name]();

    /// <summary>An upgrade step after some purchases, added up in single precision as the shop does.</summary>
    public static float Step(int purchases)
    {
        // Built step by step because each addition rounds. Three turns end at 0x3FFEB853, whereas
        // 1f + 3 * 0.33f in single precision gives 0x3FFEB852, one unit less.
        float step = 1f;
        for (int i = 0; i < purchases; i++)
        {
            step += 0.33f;
        }
        return step;
    }

    /// <summary>Member for member, floats by their bits so NaN, -0 and one-unit differences count.</summary>
    public static void AssertSame(PlayerData expected, PlayerData actual)
    {
        foreach (FieldInfo field in typeof(PlayerData).GetFields())
        {
            object? e = field.GetValue(expected);
            object? a = field.GetValue(actual);
            switch (e)
            {
                case float f:
                    Assert.True(BitConverter.SingleToInt32Bits(f) == BitConverter.SingleToInt32Bits((float)a!),
                        $"{field.Name}: expected {f} got {a}");
                    break;
                case DateTime d:
                    Assert.Equal(d.Ticks, ((DateTime)a!).Ticks);
                    Assert.Equal(d.Kind, ((DateTime)a!).Kind);
                    break;
                // Takes strings and flags, and a null Name too, since null matches neither typed
                // case.
                default:
                    Assert.Equal(e, a);
                    break;
            }
        }
    }
}

/// <summary>Damaged save files, by name, for tables of cases.</summary>
internal static class DamagedFiles
{
    /// <summary>
    /// Cut points follow the layout. The header is 1 + 4 × 4 = 17 bytes; the library record's tag,
    /// id and length take the next 6, so 26 leaves three letters of its name; 120 ends right after
    /// the member name currency. Dropping 30 from the end takes MessageEnd, six flags, the 8-byte
    /// date and 15 of the 17 bytes of Name. A changed layout or sample name moves these points.
    /// </summary>
    private static readonly Dictionary<string, Func<byte[]>> Cases = new()
    {
        ["empty"] = () => [],
        ["cut inside the header"] = () => Valid()[..9],
        ["cut after the header"] = () => Valid()[..17],
        ["cut inside the library name"] = () => Valid()[..26],
        ["cut inside the member names"] = () => Valid()[..120],
        ["cut inside the values"] = () => Valid()[..^30],
        ["cut before MessageEnd"] = () => Valid()[..^1],
        ["random bytes"] = () =>
        {
            var bytes = new byte[300];
            // A fixed seed gives the same bytes on each run, so a failure can be repeated.
            new Random(20261223).NextBytes(bytes);
            return bytes;
        },
        ["random bytes after a valid header"] = () =>
        {
            var bytes = new byte[300];
            new Random(7).NextBytes(bytes);
            // Lays a valid header over the first 17 random bytes, so that reading gets past it and
            // meets noise as the first record.
            Valid().AsSpan(0, 17).CopyTo(bytes);
            return bytes;
        },
        ["text"] = () => Encoding.UTF8.GetBytes("storytutorial=0\nlevel=3\n"),
        ["header then MessageEnd"] = () => [.. Valid()[..17], 11],
        ["root is a string"] = () =>
        {
            var w = new ByteWriter();
            w.Header(rootId: 1);
            // The root id does lead to a record, and its text even equals the class name, but it
            // is a string and not a class.
            w.U8(6).I32(1).Str("PlayerData");
            w.U8(11);
            return w.ToArray();
        },
        ["other class name"] = () => Fixture(f => f.ClassName = "PlayerSave"),
        ["class name with a namespace"] = () => Fixture(f => f.ClassName = "Cafe.PlayerData"),
        ["missing member"] = () => Fixture(f => f.Members.RemoveAt(19)),
        ["missing Name"] = () => Fixture(f => f.Members.RemoveAt(12)),
        ["level as Int32"] = () => Fixture(f => f.Members[3] = new("level", 0, 8, w => w.I32(3))),
        ["Name as a number"] = () => Fixture(f => f.Members[12] = new("Name", 0, 11, w => w.F32(1))),
        ["LastCompleted as Int64"] = () => Fixture(f => f.Members[13] = new("LastCompleted", 0, 9, w => w.I64(0))),
        ["MuteSFX as Byte"] = () => Fixture(f => f.Members[18] = new("MuteSFX", 0, 2, w => w.U8(1))),
        ["root id not the object"] = () => Fixture(f => f.RootId = 4),
    };

    public static TheoryData<string> Names => [.. Cases.Keys];

    public static byte[] Make(string name) => Cases[name]();

    private static byte[] Valid() => SaveFixture.For(Records.Make("full")).Build();

    /// <summary>
    /// Applies one change to a sound fixture before Build, so the member count and type tables
    /// still follow the list and the named defect stands alone. A level written as Int32 still
    /// takes four bytes and a LastCompleted as Int64 still takes eight, so only the type table
    /// gives them away.
    /// </summary>
    private static byte[] Fixture(Action<SaveFixture> damage)
    {
        var fixture = SaveFixture.For(Records.Make("full"));
        damage(fixture);
        return fixture.Build();
    }
}

/// <summary>
/// A save file written by hand from the stream layout: header, library, the class record with member
/// names, member types and their primitive types, the library id, the values inline, MessageEnd. Every
/// identifier and the library name can be changed, and members replaced or left out, to make the files
/// another writer could have produced, or damaged ones.
/// </summary>
internal sealed class SaveFixture
{
    /// <summary>
    /// The order is part of the format: For pairs the floats with indexes 0 to 11 and the flags
    /// with 14 to 19, and DamagedFiles picks members by index. A name inserted or moved shifts
    /// those positions.
    /// </summary>
    public static readonly string[] Names =
    [
        "storytutorial", "dailytutorial", "ID", "level", "totalcakes", "score", "currency",
        "upgradespeed", "upgradepatience", "upgradedays", "upgradecakes", "highscore",
        "Name", "LastCompleted", "NameGranted", "HasPlayed", "ScreenRotation", "Colourblind", "MuteSFX", "MuteMusic",
    ];

    public string LibraryName { get; set; } = "Honeyloft.Game";

    public int LibraryId { get; set; } = 2;

    public int ObjectId { get; set; } = 1;

    /// <summary>
    /// Null makes the header point at ObjectId; a value set here lets the root id differ from the
    /// object's.
    /// </summary>
    public int? RootId { get; set; }

    public int NameId { get; set; } = 3;

    public string ClassName { get; set; } = "PlayerData";

    public List<Member> Members { get; } = new();

    /// <summary>One member: its name, binary type (0 primitive, 1 string), primitive type if any, value bytes.</summary>
    public sealed record Member(string Name, byte BinaryType, byte? Primitive, Action<ByteWriter> Value);

    public static SaveFixture For(PlayerData d)
    {
        var f = new SaveFixture();
        float[] floats = [d.storytutorial, d.dailytutorial, d.ID, d.level, d.totalcakes, d.score, d.currency,
                          d.upgradespeed, d.upgradepatience, d.upgradedays, d.upgradecakes, d.highscore];
        for (int i = 0; i < floats.Length; i++)
        {
            // A copy for each turn: the lambda runs at Build, when i has already reached 12 and
            // floats[i] would be out of range.
            float v = floats[i];
            f.Members.Add(new(Names[i], 0, 11, w => w.F32(v)));
        }
        f.Members.Add(new("Name", 1, null, w =>
        {
            // Read at Build, so NameId may still be set after For. A null name is a single marker
            // byte; a text has a tag, an id and the string.
            if (d.Name is null)
            {
                w.U8(10);
            }
            else
            {
                w.U8(6).I32(f.NameId).Str(d.Name);
            }
        }));
        // The kind sits in the two bits above the 62 bits of ticks: Utc (1) sets bit 62, while
        // Local (2) sets bit 63 and so makes the number negative.
        f.Members.Add(new("LastCompleted", 0, 13, w => w.I64(d.LastCompleted.Ticks | ((long)d.LastCompleted.Kind << 62))));
        bool[] bools = [d.NameGranted, d.HasPlayed, d.ScreenRotation, d.Colourblind, d.MuteSFX, d.MuteMusic];
        for (int i = 0; i < bools.Length; i++)
        {
            bool v = bools[i];
            f.Members.Add(new(Names[14 + i], 0, 1, w => w.U8(v ? (byte)1 : (byte)0)));
        }
        return f;
    }

    public byte[] Build()
    {
        var w = new ByteWriter();
        w.Header(RootId ?? ObjectId);
        w.U8(12).I32(LibraryId).Str(LibraryName);
        w.U8(5).I32(ObjectId).Str(ClassName).I32(Members.Count);
        // Names, binary types, primitive types and values go out as four separate runs in the same
        // member order; a reader matches them by position.
        foreach (Member m in Members)
        {
            w.Str(m.Name);
        }
        foreach (Member m in Members)
        {
            w.U8(m.BinaryType);
        }
        foreach (Member m in Members)
        {
            // Name has no primitive type and writes nothing here, so 20 members give 19 bytes in
            // this run. A placeholder would shift the types after it.
            if (m.Primitive is byte p)
            {
                w.U8(p);
            }
        }
        // Must repeat the id of the library record above, which ties the class to that library.
        w.I32(LibraryId);
        foreach (Member m in Members)
        {
            m.Value(w);
        }
        w.U8(11);
        return w.ToArray();
    }
}

/// <summary>Little-endian bytes and length-prefixed UTF-8 strings, as the stream format spells them.</summary>
internal sealed class ByteWriter
{
    private readonly List<byte> _bytes = new();

    public ByteWriter U8(byte v)
    {
        _bytes.Add(v);
        return this;
    }

    public ByteWriter I32(int v) => Raw(BitConverter.GetBytes(v));

    public ByteWriter I64(long v) => Raw(BitConverter.GetBytes(v));

    public ByteWriter F32(float v) => Raw(BitConverter.GetBytes(v));

    public ByteWriter Str(string s)
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(s);
        uint n = (uint)utf8.Length;
        // Seven bits to a byte, lowest first, with the top bit saying that more follow. A length
        // of 200 becomes 0xC8, 0x01; below 128 the loop is skipped and one byte is enough. The
        // length counts UTF-8 bytes, not characters.
        while (n >= 0x80)
        {
            U8((byte)(n | 0x80));
            n >>= 7;
        }
        U8((byte)n);
        _bytes.AddRange(utf8);
        return this;
    }

    /// <summary>SerializationHeaderRecord: root id, header id -1, version 1.0.</summary>
    public ByteWriter Header(int rootId) => U8(0).I32(rootId).I32(-1).I32(1).I32(0);

    public byte[] ToArray() => [.. _bytes];

    private ByteWriter Raw(byte[] b)
    {
        // BitConverter follows the machine's byte order, while the stream is little-endian.
        // Reversing in place is possible because GetBytes made the array for this call.
        if (!BitConverter.IsLittleEndian)
        {
            Array.Reverse(b);
        }
        _bytes.AddRange(b);
        return this;
    }
}
