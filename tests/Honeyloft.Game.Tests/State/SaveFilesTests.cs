using Honeyloft.Game.State;
using Honeyloft.Platform.Hosting;

namespace Honeyloft.Game.Tests.State;

/// <summary>SaveFiles is class-wide, so these share the game's collection and never run in parallel.</summary>
[Collection(GameCollection.Name)]
public sealed class SaveFilesTests : IDisposable
{
    private const string DamagedName = "honeyloft-playersavefile.damaged-20261223-105012.dat";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "honeyloft-savefiles-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLog _log = new();
    private readonly SettableClock _clock = new(new DateTime(2026, 12, 23, 10, 50, 12, DateTimeKind.Local));

    public SaveFilesTests()
    {
        Directory.CreateDirectory(_dir);
        SaveFiles.Init(_dir, _log, _clock);
    }

    private string SavePath => Path.Combine(_dir, "honeyloft-playersavefile.dat");

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Fact]
    public void The_file_name_is_the_data_folder_followed_by_the_save_file_name()
    {
        Assert.Equal(_dir + "/honeyloft-playersavefile.dat", SaveFiles.filename);
    }

    [Fact]
    public void First_start_without_a_file_gives_the_all_default_record_and_writes_nothing_until_Save()
    {
        SaveFiles.Load();

        Records.AssertSame(new PlayerData(), SaveFiles.sf);
        Assert.Equal(0, SaveFiles.sf.LastCompleted.Ticks);
        Assert.Equal(DateTimeKind.Unspecified, SaveFiles.sf.LastCompleted.Kind);
        Assert.Empty(Directory.GetFileSystemEntries(_dir));
        Assert.Empty(_log.Lines);

        SaveFiles.Save();

        Assert.True(File.Exists(SavePath));
    }

    [Theory]
    [MemberData(nameof(Records.Names), MemberType = typeof(Records))]
    public void Save_without_a_file_creates_it_and_Load_returns_an_equal_record(string name)
    {
        SaveFiles.Load();
        PlayerData saved = Records.Make(name);
        SaveFiles.sf = saved;

        SaveFiles.Save();
        SaveFiles.Load();

        Assert.NotSame(saved, SaveFiles.sf);
        Records.AssertSame(Records.Make(name), SaveFiles.sf);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Save_writes_what_the_record_holds_at_that_moment()
    {
        SaveFiles.Load();
        SaveFiles.Save();

        SaveFiles.sf.currency = 250;
        SaveFiles.sf.upgradespeed = Records.Step(2);
        SaveFiles.Save();
        SaveFiles.Load();

        Assert.Equal(250f, SaveFiles.sf.currency);
        Assert.Equal(0x3FD47AE2, BitConverter.SingleToInt32Bits(SaveFiles.sf.upgradespeed));
    }

    [Fact]
    public void A_shorter_stream_over_a_longer_one_leaves_the_stale_tail_and_still_loads()
    {
        SaveFiles.Load();
        SaveFiles.sf = Records.Make("full");
        SaveFiles.sf.Name = "ABCDEFGHIJKL";
        SaveFiles.Save();
        byte[] before = File.ReadAllBytes(SavePath);

        SaveFiles.sf.Name = "ABCDEFGH";
        SaveFiles.Save();
        byte[] after = File.ReadAllBytes(SavePath);

        Assert.Equal(before.Length, after.Length);
        Assert.Equal(11, after[^5]);
        Assert.Equal(before[^4..], after[^4..]);

        SaveFiles.Load();
        PlayerData expected = Records.Make("full");
        expected.Name = "ABCDEFGH";
        Records.AssertSame(expected, SaveFiles.sf);
    }

    [Theory]
    [InlineData("Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null", 2, 1, 3)]
    [InlineData("Assembly-CSharp", 5, 1, 7)]
    public void A_file_written_by_another_conforming_writer_loads(string library, int libraryId, int objectId, int nameId)
    {
        var fixture = SaveFixture.For(Records.Make("full"));
        fixture.LibraryName = library;
        fixture.LibraryId = libraryId;
        fixture.ObjectId = objectId;
        fixture.NameId = nameId;
        File.WriteAllBytes(SavePath, [.. fixture.Build(), 1, 2, 3]);

        SaveFiles.Load();

        Records.AssertSame(Records.Make("full"), SaveFiles.sf);
        Assert.Empty(_log.Lines);
    }

    [Theory]
    [MemberData(nameof(DamagedFiles.Names), MemberType = typeof(DamagedFiles))]
    public void A_damaged_file_is_kept_aside_with_one_log_line_and_a_new_record_starts(string name)
    {
        byte[] damaged = DamagedFiles.Make(name);
        File.WriteAllBytes(SavePath, damaged);

        SaveFiles.Load();

        string aside = Path.Combine(_dir, DamagedName);
        Assert.False(File.Exists(SavePath));
        Assert.Equal([aside], Directory.GetFileSystemEntries(_dir));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        string line = Assert.Single(_log.Lines);
        Assert.Contains(aside, line);
        Records.AssertSame(new PlayerData(), SaveFiles.sf);

        SaveFiles.Save();
        SaveFiles.Load();

        Assert.Equal(damaged, File.ReadAllBytes(aside));
        Assert.Single(_log.Lines);
    }

    [Fact]
    public void Damaged_files_found_in_the_same_second_each_get_their_own_name()
    {
        byte[] first = DamagedFiles.Make("random bytes");
        byte[] second = DamagedFiles.Make("missing member");
        File.WriteAllBytes(SavePath, first);
        SaveFiles.Load();
        File.WriteAllBytes(SavePath, second);

        SaveFiles.Load();

        Assert.Equal(first, File.ReadAllBytes(Path.Combine(_dir, DamagedName)));
        string again = Path.Combine(_dir, "honeyloft-playersavefile.damaged-20261223-105012-2.dat");
        Assert.Equal(second, File.ReadAllBytes(again));
        Assert.Equal(2, _log.Lines.Count);
        Assert.Contains(again, _log.Lines[1]);
    }

    [Fact]
    public void A_file_that_cannot_be_opened_is_kept_aside_too()
    {
        byte[] good = Bytes(Records.Make("full"));
        File.WriteAllBytes(SavePath, good);

        using (new FileStream(SavePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            SaveFiles.Load();
        }

        Assert.Equal(good, File.ReadAllBytes(Path.Combine(_dir, DamagedName)));
        Assert.Contains(DamagedName, Assert.Single(_log.Lines));
        Records.AssertSame(new PlayerData(), SaveFiles.sf);
    }

    [Fact]
    public void A_damaged_file_that_cannot_be_moved_aside_is_never_written_over()
    {
        byte[] damaged = DamagedFiles.Make("cut inside the values");
        File.WriteAllBytes(SavePath, damaged);
        Directory.CreateDirectory(Path.Combine(_dir, DamagedName));
        for (int n = 2; n <= 1000; n++)
        {
            Directory.CreateDirectory(Path.Combine(_dir, $"honeyloft-playersavefile.damaged-20261223-105012-{n}.dat"));
        }

        SaveFiles.Load();
        SaveFiles.sf.currency = 40;
        SaveFiles.Save();

        Assert.Equal(damaged, File.ReadAllBytes(SavePath));
        Assert.Contains(SaveFiles.filename, Assert.Single(_log.Lines));
        Assert.Equal(40f, SaveFiles.sf.currency);

        _clock.Now = _clock.Now.AddSeconds(1);
        SaveFiles.Load();

        Assert.Equal(damaged, File.ReadAllBytes(Path.Combine(_dir, "honeyloft-playersavefile.damaged-20261223-105013.dat")));
        SaveFiles.Save();
        Assert.True(File.Exists(SavePath));
    }

    [Fact]
    public void A_failed_write_keeps_the_record_and_logs_once_until_it_recovers_and_fails_again()
    {
        SaveFiles.Load();
        PlayerData record = SaveFiles.sf;
        record.currency = 75;
        Directory.Delete(_dir, recursive: true);

        SaveFiles.Save();
        SaveFiles.Save();
        SaveFiles.Save();

        Assert.Same(record, SaveFiles.sf);
        Assert.Equal(75f, SaveFiles.sf.currency);
        Assert.Contains(SaveFiles.filename, Assert.Single(_log.Lines));

        Directory.CreateDirectory(_dir);
        SaveFiles.Save();
        SaveFiles.Save();

        Assert.Single(_log.Lines);
        Assert.True(File.Exists(SavePath));

        Directory.Delete(_dir, recursive: true);
        SaveFiles.Save();
        SaveFiles.Save();

        Assert.Equal(2, _log.Lines.Count);
        Assert.Equal(_log.Lines[0], _log.Lines[1]);
    }

    [Fact]
    public void A_different_write_failure_is_logged_again()
    {
        SaveFiles.Load();
        Directory.Delete(_dir, recursive: true);
        SaveFiles.Save();
        SaveFiles.Save();

        Directory.CreateDirectory(SavePath);
        SaveFiles.Save();
        SaveFiles.Save();

        Assert.Equal(2, _log.Lines.Count);
        Assert.NotEqual(_log.Lines[0], _log.Lines[1]);
    }

    [Fact]
    public void A_write_that_fails_while_another_program_holds_the_file_is_logged_and_the_game_goes_on()
    {
        SaveFiles.Load();
        SaveFiles.Save();
        SaveFiles.sf.level = 4;

        using (new FileStream(SavePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            SaveFiles.Save();
            SaveFiles.Save();
        }
        SaveFiles.Save();

        Assert.Single(_log.Lines);
        SaveFiles.Load();
        Assert.Equal(4f, SaveFiles.sf.level);
    }

    private static byte[] Bytes(PlayerData data)
    {
        var stream = new MemoryStream();
        SaveFileFormat.Write(stream, data);
        return stream.ToArray();
    }
}
