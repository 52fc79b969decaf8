using System.Buffers;
using System.Buffers.Binary;
using System.Formats.Nrbf;
using System.Runtime.Serialization;
using System.Text;

namespace Honeyloft.Game.State;

/// <summary>
/// The save file's bytes: one [MS-NRBF] object stream whose root is the player record, member for member
/// in declaration order. The writer produces the stream by hand so the file never depends on a runtime
/// serializer; the reader uses the platform's NRBF decoder, which takes any library name and record
/// identifiers a conforming writer may have chosen, and stops at MessageEnd so a stale tail left by a
/// longer earlier stream is never looked at.
/// </summary>
public static class SaveFileFormat
{
    public const string ClassName = "PlayerData";

    // Identifiers as a conventional writer numbers them: the root object first, then its library, then
    // the one string the record holds.
    private const int RootObjectId = 1;
    private const int LibraryId = 2;
    private const int NameObjectId = 3;

    private const byte SerializedStreamHeader = 0;
    private const byte ClassWithMembersAndTypes = 5;
    private const byte BinaryObjectString = 6;
    private const byte ObjectNull = 10;
    private const byte MessageEnd = 11;
    private const byte BinaryLibrary = 12;

    private const byte BinaryTypePrimitive = 0;
    private const byte BinaryTypeString = 1;

    private const byte PrimitiveBoolean = 1;
    private const byte PrimitiveSingle = 11;
    private const byte PrimitiveDateTime = 13;

    private const int FloatCount = 12;
    private const int BoolCount = 6;

    /// <summary>Largest stream kept on the stack; a longer name goes through a pooled buffer.</summary>
    private const int StackLimit = 1024;

    /// <summary>The member names in file order.</summary>
    public static IReadOnlyList<string> MemberNames { get; } =
    [
        "storytutorial", "dailytutorial", "ID", "level", "totalcakes", "score", "currency",
        "upgradespeed", "upgradepatience", "upgradedays", "upgradecakes", "highscore",
        "Name", "LastCompleted",
        "NameGranted", "HasPlayed", "ScreenRotation", "Colourblind", "MuteSFX", "MuteMusic",
    ];

    /// <summary>
    /// Everything before the member values never changes between saves, so it is built once; a save then
    /// costs one copy of it and a few dozen value bytes.
    /// </summary>
    private static readonly byte[] Preamble = BuildPreamble(typeof(PlayerData).Assembly.FullName ?? "Honeyloft.Game");

    public static void Write(Stream stream, PlayerData data)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(data);

        int size = Length(data);
        byte[]? rented = null;
        Span<byte> bytes = size <= StackLimit ? stackalloc byte[StackLimit] : (rented = ArrayPool<byte>.Shared.Rent(size));
        try
        {
            stream.Write(bytes[..Encode(data, bytes)]);
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }

    /// <summary>The length of the stream <see cref="Encode"/> writes for this record.</summary>
    public static int Length(PlayerData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Length(data, out _);
    }

    private static int Length(PlayerData data, out int nameBytes)
    {
        nameBytes = data.Name is null ? 0 : Encoding.UTF8.GetByteCount(data.Name);
        int nameRecord = data.Name is null ? 1 : 1 + 4 + PrefixLength(nameBytes) + nameBytes;
        return Preamble.Length + FloatCount * 4 + nameRecord + 8 + BoolCount + 1;
    }

    /// <summary>
    /// Writes the record's stream into <paramref name="destination"/>, which must hold at least
    /// <see cref="Length"/> bytes, and returns its length. Allocates nothing, so the autosave can build
    /// its bytes every frame.
    /// </summary>
    public static int Encode(PlayerData data, Span<byte> destination)
    {
        ArgumentNullException.ThrowIfNull(data);
        int size = Length(data, out int nameBytes);
        if (destination.Length < size)
        {
            throw new ArgumentException("The destination is shorter than the record's stream.", nameof(destination));
        }

        Preamble.CopyTo(destination);
        int at = Preamble.Length;
        at = PutSingle(destination, at, data.storytutorial);
        at = PutSingle(destination, at, data.dailytutorial);
        at = PutSingle(destination, at, data.ID);
        at = PutSingle(destination, at, data.level);
        at = PutSingle(destination, at, data.totalcakes);
        at = PutSingle(destination, at, data.score);
        at = PutSingle(destination, at, data.currency);
        at = PutSingle(destination, at, data.upgradespeed);
        at = PutSingle(destination, at, data.upgradepatience);
        at = PutSingle(destination, at, data.upgradedays);
        at = PutSingle(destination, at, data.upgradecakes);
        at = PutSingle(destination, at, data.highscore);

        if (data.Name is null)
        {
            destination[at++] = ObjectNull;
        }
        else
        {
            destination[at++] = BinaryObjectString;
            BinaryPrimitives.WriteInt32LittleEndian(destination[at..], NameObjectId);
            at += 4;
            at = PutPrefix(destination, at, nameBytes);
            at += Encoding.UTF8.GetBytes(data.Name, destination[at..]);
        }

        // Ticks in the low 62 bits, the kind in the top two, as the runtime itself keeps a DateTime.
        long dateData = data.LastCompleted.Ticks | ((long)data.LastCompleted.Kind << 62);
        BinaryPrimitives.WriteInt64LittleEndian(destination[at..], dateData);
        at += 8;

        destination[at++] = Bool(data.NameGranted);
        destination[at++] = Bool(data.HasPlayed);
        destination[at++] = Bool(data.ScreenRotation);
        destination[at++] = Bool(data.Colourblind);
        destination[at++] = Bool(data.MuteSFX);
        destination[at++] = Bool(data.MuteMusic);
        destination[at++] = MessageEnd;
        return at;
    }

    /// <summary>
    /// Reads one stream and returns its root record. Every way a file can be damaged ends in an
    /// <see cref="InvalidDataException"/> whose message says what was wrong; failures of the underlying
    /// stream itself (an <see cref="IOException"/> other than an early end) are passed on unchanged.
    /// </summary>
    public static PlayerData Read(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (stream.CanSeek && stream.Position >= stream.Length)
        {
            throw new InvalidDataException("The save file is empty.");
        }

        SerializationRecord root;
        try
        {
            root = NrbfDecoder.Decode(stream, leaveOpen: true);
        }
        catch (EndOfStreamException e)
        {
            throw new InvalidDataException("The save file ends before its object stream is complete.", e);
        }
        catch (Exception e) when (e is SerializationException or NotSupportedException or ArgumentException
                                      or InvalidOperationException or FormatException or OverflowException)
        {
            throw new InvalidDataException("The save file is not a valid object stream: " + e.Message, e);
        }

        if (root is not ClassRecord record || record.TypeName.FullName != ClassName)
        {
            throw new InvalidDataException("The save file's root object is not a " + ClassName + " record.");
        }

        return new PlayerData
        {
            storytutorial = Single(record, "storytutorial"),
            dailytutorial = Single(record, "dailytutorial"),
            ID = Single(record, "ID"),
            level = Single(record, "level"),
            totalcakes = Single(record, "totalcakes"),
            score = Single(record, "score"),
            currency = Single(record, "currency"),
            upgradespeed = Single(record, "upgradespeed"),
            upgradepatience = Single(record, "upgradepatience"),
            upgradedays = Single(record, "upgradedays"),
            upgradecakes = Single(record, "upgradecakes"),
            highscore = Single(record, "highscore"),
            Name = Text(record, "Name"),
            LastCompleted = Date(record, "LastCompleted"),
            NameGranted = Boolean(record, "NameGranted"),
            HasPlayed = Boolean(record, "HasPlayed"),
            ScreenRotation = Boolean(record, "ScreenRotation"),
            Colourblind = Boolean(record, "Colourblind"),
            MuteSFX = Boolean(record, "MuteSFX"),
            MuteMusic = Boolean(record, "MuteMusic"),
        };
    }

    private static float Single(ClassRecord record, string member)
    {
        Require(record, member);
        try
        {
            return record.GetSingle(member);
        }
        catch (InvalidOperationException e)
        {
            throw WrongType(member, "a single-precision number", e);
        }
    }

    private static string? Text(ClassRecord record, string member)
    {
        Require(record, member);
        try
        {
            return record.GetString(member);
        }
        catch (InvalidOperationException e)
        {
            throw WrongType(member, "a string or null", e);
        }
    }

    private static DateTime Date(ClassRecord record, string member)
    {
        Require(record, member);
        try
        {
            return record.GetDateTime(member);
        }
        catch (InvalidOperationException e)
        {
            throw WrongType(member, "a date-time", e);
        }
    }

    private static bool Boolean(ClassRecord record, string member)
    {
        Require(record, member);
        try
        {
            return record.GetBoolean(member);
        }
        catch (InvalidOperationException e)
        {
            throw WrongType(member, "a boolean", e);
        }
    }

    private static void Require(ClassRecord record, string member)
    {
        if (!record.HasMember(member))
        {
            throw new InvalidDataException("The save file's record has no member " + member + ".");
        }
    }

    private static InvalidDataException WrongType(string member, string expected, Exception inner) =>
        new("The save file's member " + member + " is not " + expected + ".", inner);

    private static byte[] BuildPreamble(string libraryName)
    {
        using var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            // BinaryWriter's string form is exactly the stream's length-prefixed UTF-8 string.
            w.Write(SerializedStreamHeader);
            w.Write(RootObjectId);
            w.Write(-1);
            w.Write(1);
            w.Write(0);

            w.Write(BinaryLibrary);
            w.Write(LibraryId);
            w.Write(libraryName);

            w.Write(ClassWithMembersAndTypes);
            w.Write(RootObjectId);
            w.Write(ClassName);
            w.Write(MemberNames.Count);
            foreach (string member in MemberNames)
            {
                w.Write(member);
            }
            for (int i = 0; i < FloatCount; i++)
            {
                w.Write(BinaryTypePrimitive);
            }
            w.Write(BinaryTypeString);
            w.Write(BinaryTypePrimitive);
            for (int i = 0; i < BoolCount; i++)
            {
                w.Write(BinaryTypePrimitive);
            }
            for (int i = 0; i < FloatCount; i++)
            {
                w.Write(PrimitiveSingle);
            }
            w.Write(PrimitiveDateTime);
            for (int i = 0; i < BoolCount; i++)
            {
                w.Write(PrimitiveBoolean);
            }
            w.Write(LibraryId);
        }
        return buffer.ToArray();
    }

    private static int PutSingle(Span<byte> to, int at, float value)
    {
        BinaryPrimitives.WriteSingleLittleEndian(to[at..], value);
        return at + 4;
    }

    private static int PrefixLength(int length)
    {
        int n = 1;
        for (uint v = (uint)length; v >= 0x80; v >>= 7)
        {
            n++;
        }
        return n;
    }

    private static int PutPrefix(Span<byte> to, int at, int length)
    {
        uint v = (uint)length;
        while (v >= 0x80)
        {
            to[at++] = (byte)(v | 0x80);
            v >>= 7;
        }
        to[at++] = (byte)v;
        return at;
    }

    private static byte Bool(bool value) => value ? (byte)1 : (byte)0;
}
