/*
 * Drives the static SaveFiles against a real temporary folder and checks the bytes on the disk,
 * the record in SaveFiles.sf, the value of SaveFiles.Problem and the lines in the memory log. The
 * constructor makes a fresh folder and hands it to Init with the log and a settable clock, which
 * has to come before any Load or Save. A test then typically puts something at SavePath, calls
 * Load, changes the record, calls Save and looks at what is left. Tests that need a full or
 * read-only disk mount a ScratchVolume, and some of them call Init again to move the data folder
 * there. Expected bytes come from Bytes, which runs the file format without going through
 * SaveFiles.
 */
using System.Runtime.Versioning;
using Honeyloft.Game.State;
using Honeyloft.Platform.Hosting;

namespace Honeyloft.Game.Tests.State;

/// <summary>SaveFiles is class-wide, so these share the game's collection and never run in parallel.</summary>
[Collection(GameCollection.Name)]
public sealed class SaveFilesTests : IDisposable
{
    /// <summary>
    /// Relative on purpose where the loop test uses it as a link target: it then resolves against
    /// the folder that holds the link.
    /// </summary>
    private const string SaveName = "honeyloft-playersavefile.dat";
    /// <summary>
    /// The stamp is the start time of _clock, 2026-12-23 10:50:12, as date and time digits. Change
    /// one and the other must follow.
    /// </summary>
    private const string DamagedName = "honeyloft-playersavefile.damaged-20261223-105012.dat";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the Guid gives each case an
    /// empty folder and makes assertions on the full folder listing possible.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "honeyloft-savefiles-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLog _log = new();
    /// <summary>
    /// Time stands still unless a test moves Now, so two damaged files in one test fall in the same
    /// second.
    /// </summary>
    private readonly SettableClock _clock = new(new DateTime(2026, 12, 23, 10, 50, 12, DateTimeKind.Local));

    public SaveFilesTests()
    {
        // The folder has to exist before a test saves: a missing data folder is one of the write
        // failures tested below.
        Directory.CreateDirectory(_dir);
        SaveFiles.Init(_dir, _log, _clock);
    }

    private string SavePath => Path.Combine(_dir, "honeyloft-playersavefile.dat");

    /// <summary>
    /// A test may end with the folder already deleted, as the failed-write test does, so its
    /// existence is checked before the recursive delete.
    /// </summary>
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
        // The slash is written out instead of using Path.Combine, which pins the exact string and
        // not just an equivalent path.
        Assert.Equal(_dir + "/honeyloft-playersavefile.dat", SaveFiles.filename);
    }

    [Fact]
    public void First_start_without_a_file_gives_the_all_default_record_and_writes_nothing_until_Save()
    {
        SaveFiles.Load();

        Records.AssertSame(new PlayerData(), SaveFiles.sf);
        // DateTime equality compares ticks and ignores Kind, so the kind needs an assertion of its
        // own.
        Assert.Equal(0, SaveFiles.sf.LastCompleted.Ticks);
        Assert.Equal(DateTimeKind.Unspecified, SaveFiles.sf.LastCompleted.Kind);
        // Load must leave the folder empty; the file may appear no earlier than the Save below.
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
        // This Load replaces the object in sf, which NotSame confirms. The comparison then uses a
        // newly made record, so a Save that altered the saved object in place would be noticed
        // too.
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

        // The record is changed in place after a first save, so a Save that kept writing an
        // earlier snapshot would fail here.
        SaveFiles.sf.currency = 250;
        SaveFiles.sf.upgradespeed = Records.Step(2);
        SaveFiles.Save();
        SaveFiles.Load();

        Assert.Equal(250f, SaveFiles.sf.currency);
        // Compares bits because the value is not the float nearest to 1.66: that one is
        // 0x3FD47AE1, and this is the next one up. A format that rounded the number would lose the
        // difference.
        Assert.Equal(0x3FD47AE2, BitConverter.SingleToInt32Bits(SaveFiles.sf.upgradespeed));
    }

    [Fact]
    public void A_shorter_stream_over_a_longer_one_leaves_the_stale_tail_and_still_loads()
    {
        SaveFiles.Load();
        SaveFiles.sf = Records.Make("full");
        // Twelve letters now and eight later make the second stream 4 bytes shorter than the
        // first, with everything else in the record equal.
        SaveFiles.sf.Name = "ABCDEFGHIJKL";
        SaveFiles.Save();
        byte[] before = File.ReadAllBytes(SavePath);

        SaveFiles.sf.Name = "ABCDEFGH";
        SaveFiles.Save();
        byte[] after = File.ReadAllBytes(SavePath);

        // The file keeps its old length. The new stream ends 4 bytes early, so its last byte, 11,
        // sits at ^5, and the last 4 bytes are still those of the longer stream.
        Assert.Equal(before.Length, after.Length);
        Assert.Equal(11, after[^5]);
        Assert.Equal(before[^4..], after[^4..]);

        // Load has to stop at the end of the stream and ignore the 4 bytes behind it; taking them
        // for damage would reject a good save.
        SaveFiles.Load();
        PlayerData expected = Records.Make("full");
        expected.Name = "ABCDEFGH";
        Records.AssertSame(expected, SaveFiles.sf);
    }

    /// <summary>
    /// Both rows change the library name or the ids that tie the parts of the stream together, so
    /// the reader must take them from the file and not expect fixed values.
    /// </summary>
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
        // Three extra bytes follow the stream and stand for a stale tail, which must neither stop
        // the load nor be logged.
        File.WriteAllBytes(SavePath, [.. fixture.Build(), 1, 2, 3]);

        SaveFiles.Load();

        Records.AssertSame(Records.Make("full"), SaveFiles.sf);
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// Follows one damaged file through the whole recovery: Load moves it aside with its bytes
    /// unchanged, logs its new path and starts a default record, and a later Save and Load work as
    /// on a first start.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles.Names), MemberType = typeof(DamagedFiles))]
    public void A_damaged_file_is_kept_aside_with_one_log_line_and_a_new_record_starts(string name)
    {
        byte[] damaged = DamagedFiles.Make(name);
        File.WriteAllBytes(SavePath, damaged);

        SaveFiles.Load();

        string aside = Path.Combine(_dir, DamagedName);
        Assert.False(File.Exists(SavePath));
        // The set-aside file is the sole entry, which shows that it was moved and not copied and
        // that Load wrote no new save.
        Assert.Equal([aside], Directory.GetFileSystemEntries(_dir));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        string line = Assert.Single(_log.Lines);
        Assert.Contains(aside, line);
        Records.AssertSame(new PlayerData(), SaveFiles.sf);

        // A second round proves that the new save takes the free name without touching the
        // set-aside file, and that the new file loads without another log line.
        SaveFiles.Save();
        SaveFiles.Load();

        Assert.Equal(damaged, File.ReadAllBytes(aside));
        Assert.Single(_log.Lines);
    }

    /// <summary>
    /// The clock does not move between the two loads, so both files ask for the same stamp. The
    /// second gets the suffix -2 and the first must keep its bytes, or one damaged file would
    /// replace the other.
    /// </summary>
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

    /// <summary>How the file is out of reach, and the cause the log gives.</summary>
    public static TheoryData<string, string> OutOfReach => new()
    {
        { "locked by another program", "another program holds it" },
        { "a read that fails with an I/O error", "it could not be read (Input/output error" },
        { "a folder", "it is a folder, not a file" },
        { "a pipe", "it is not a regular file" },
    };

    /// <summary>Puts a good save file, or something in its place, out of reach; the result releases a lock.</summary>
    private IDisposable? PutOutOfReach(string how, byte[] good)
    {
        // The default branch makes the pipe, so a row added to OutOfReach without a case here
        // would silently test a pipe. Cases with nothing to release return null, which a using
        // statement accepts.
        switch (how)
        {
            case "locked by another program":
                // The good bytes must be written before the lock is taken, since the open stream
                // shares the file with nobody.
                File.WriteAllBytes(SavePath, good);
                return new FileStream(SavePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            case "a read that fails with an I/O error":
                // Reading this process's memory from address 0 fails with EIO, as a bad disk block would.
                File.CreateSymbolicLink(SavePath, "/proc/self/mem");
                return null;
            case "a folder":
                Directory.CreateDirectory(SavePath);
                return null;
            default:
                ScratchVolume.MakeFifo(SavePath);
                return null;
        }
    }

    /// <summary>
    /// Whatever keeps Load from reading the file, the run starts with a default record, and a later
    /// Save must not put that record over progress that may still be good. The memory record stays
    /// usable, and the log explains the cause once.
    /// </summary>
    [Theory]
    [MemberData(nameof(OutOfReach))]
    public async Task A_save_file_out_of_reach_now_is_left_as_it_is_and_never_written_over_in_this_run(string how, string cause)
    {
        byte[] good = Bytes(Records.Make("full"));
        // Load and the first Save both happen while the obstacle is in force; leaving the block
        // releases the lock in the first case and changes nothing in the others.
        using (PutOutOfReach(how, good))
        {
            // A pipe's open would wait for a writer for ever; the start must not.
            await Task.Run(SaveFiles.Load).WaitAsync(TimeSpan.FromSeconds(10));
            Records.AssertSame(new PlayerData(), SaveFiles.sf);
            SaveFiles.sf.currency = 40;
            // WaitAsync turns a hang into a TimeoutException after ten seconds, but it does not
            // stop the blocked thread.
            await Task.Run(SaveFiles.Save).WaitAsync(TimeSpan.FromSeconds(10));
        }
        // In the locked case the file is free again by now. This Save could succeed, yet it has to
        // hold back, because the loaded record is a default one and not the player's.
        SaveFiles.Save();

        Assert.Equal([SavePath], Directory.GetFileSystemEntries(_dir));
        // The other obstacles have no saved bytes to compare, and reading the pipe here would
        // block the test.
        if (how == "locked by another program")
        {
            Assert.Equal(good, File.ReadAllBytes(SavePath));
        }
        // A lock is told apart from the lasting obstacles, and the problem is still reported after
        // the lock has gone.
        Assert.Equal(how == "locked by another program" ? SaveProblem.FileInUse : SaveProblem.FileCannotBeWritten, SaveFiles.Problem);
        Assert.Equal(40f, SaveFiles.sf.currency);
        string line = Assert.Single(_log.Lines);
        Assert.Contains("data folder " + _dir + ":", line);
        Assert.Contains("left as it is", line);
        Assert.Contains(cause, line);
    }

    /// <summary>
    /// Reading the null device ends at once and the zero device yields bytes without end, so
    /// neither betrays itself by a read error. The kind of the node has to be checked instead.
    /// Making the nodes needs root.
    /// </summary>
    [Theory]
    [InlineData(1, 3)] // null
    [InlineData(1, 5)] // zero
    [InlineData(5, 0)] // tty
    public async Task A_device_in_place_of_the_save_file_does_not_hold_up_the_start_nor_take_the_saves(int major, int minor)
    {
        ScratchVolume.MakeDevice(SavePath, major, minor);

        // Run on another thread with a time limit, so that a Load which kept reading or waiting on
        // the device fails the test and does not hang it.
        await Task.Run(SaveFiles.Load).WaitAsync(TimeSpan.FromSeconds(10));
        Records.AssertSame(new PlayerData(), SaveFiles.sf);
        SaveFiles.sf.currency = 40;
        await Task.Run(SaveFiles.Save).WaitAsync(TimeSpan.FromSeconds(10));

        // Only a regular file is a save, even a device that seeks and reads like one: the node stays.
        Assert.Equal(SaveProblem.FileCannotBeWritten, SaveFiles.Problem);
        // No damaged copy and no temporary file may stand beside the node.
        Assert.Equal([SavePath], Directory.GetFileSystemEntries(_dir));
        Assert.Contains("not a regular file (a device)", Assert.Single(_log.Lines), StringComparison.Ordinal);
    }

    /// <summary>
    /// A save kept elsewhere and linked in (through a chain of links, one of them relative) is read and
    /// written where the chain ends: the links stay links, the new copy is made and renamed in the
    /// final file's folder, and the file keeps its permissions.
    /// </summary>
    [Fact]
    [SupportedOSPlatform("linux")]
    public void A_linked_save_is_written_where_its_links_lead_and_the_links_stay()
    {
        // The chain runs from SavePath to middle.dat in the data folder, named relatively, and
        // from there by full path to progress.dat in another folder. Resolving the relative step
        // against the working directory would miss it.
        string elsewhere = Path.Combine(_dir, "synced");
        Directory.CreateDirectory(elsewhere);
        string final = Path.Combine(elsewhere, "progress.dat");
        File.WriteAllBytes(final, Bytes(Records.Make("full")));
        // Owner-only access differs from what a new file gets under a common umask such as 022, so
        // a replacement that did not copy the mode would show.
        File.SetUnixFileMode(final, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.CreateSymbolicLink(Path.Combine(_dir, "middle.dat"), final);
        File.CreateSymbolicLink(SavePath, "middle.dat");

        SaveFiles.Load();
        Records.AssertSame(Records.Make("full"), SaveFiles.sf);
        SaveFiles.sf.currency = 1234;
        SaveFiles.Save();

        // LinkTarget gives the text stored in the link without following it, so this fails if Save
        // renamed its new file over a link.
        Assert.Equal("middle.dat", new FileInfo(SavePath).LinkTarget);
        Assert.Equal(final, new FileInfo(Path.Combine(_dir, "middle.dat")).LinkTarget);
        // Reads the final file directly through the format, so the new value is shown to be there
        // and not merely reachable through SaveFiles.
        Assert.Equal(1234f, SaveFileFormat.Read(new MemoryStream(File.ReadAllBytes(final))).currency);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(final));
        // A temporary copy left behind in the linked folder would appear in this listing.
        Assert.Equal([final], Directory.GetFileSystemEntries(elsewhere));
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// The data folder itself stays writable and just the link's target lies on a read-only volume.
    /// The result is therefore FileCannotBeWritten and not ReadOnlyFolder, and the log has to name
    /// the folder at the end of the link.
    /// </summary>
    [Fact]
    public void A_linked_save_whose_folder_cannot_be_written_cannot_be_saved_and_says_which_folder()
    {
        using ScratchVolume volume = ScratchVolume.Mount();
        string final = Path.Combine(volume.Folder, "progress.dat");
        byte[] good = Bytes(Records.Make("full"));
        File.WriteAllBytes(final, good);
        // Comes after the good file is written, since nothing can be written to the volume from
        // here on.
        volume.MakeReadOnly();
        File.CreateSymbolicLink(SavePath, final);

        SaveFiles.Load();
        SaveFiles.sf.currency = 1234;
        SaveFiles.Save();

        Assert.Equal(SaveProblem.FileCannotBeWritten, SaveFiles.Problem);
        Assert.Contains("the folder " + volume.Folder + " that the save file links into", Assert.Single(_log.Lines), StringComparison.Ordinal);
        Assert.Equal(good, File.ReadAllBytes(final));
        Assert.Equal(final, new FileInfo(SavePath).LinkTarget);
    }

    [Fact]
    public void Links_that_go_round_in_a_loop_leave_the_run_unsaved_with_the_reason()
    {
        // The save links to other.dat and that links back to the save, so following the links
        // never reaches a file. Load and Save both meet this, but one log line is expected.
        File.CreateSymbolicLink(SavePath, "other.dat");
        File.CreateSymbolicLink(Path.Combine(_dir, "other.dat"), SaveName);

        SaveFiles.Load();
        SaveFiles.Save();

        Assert.Equal(SaveProblem.FileCannotBeWritten, SaveFiles.Problem);
        Assert.Contains("links lead nowhere", Assert.Single(_log.Lines), StringComparison.Ordinal);
    }

    /// <summary>
    /// A folder at the name the new copy is written under is no read-only folder: an empty one is our
    /// leftover and goes, one with something in it is left alone and named as the reason.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_folder_at_the_new_copy_s_name_is_cleared_when_empty_and_named_when_not(bool holdsFiles)
    {
        // The new copy is written at the save's path plus .tmp and renamed from there, so a folder
        // at this name blocks the write although the data folder is writable.
        string temp = SavePath + ".tmp";
        Directory.CreateDirectory(temp);
        if (holdsFiles)
        {
            File.WriteAllText(Path.Combine(temp, "notes.txt"), "mine");
        }

        SaveFiles.Load();
        SaveFiles.sf.currency = 40;
        SaveFiles.Save();

        if (holdsFiles)
        {
            Assert.Equal(SaveProblem.FileCannotBeWritten, SaveFiles.Problem);
            string line = Assert.Single(_log.Lines);
            Assert.Contains("a folder " + temp + " stands where the save writes its new copy", line, StringComparison.Ordinal);
            Assert.DoesNotContain("read-only", line, StringComparison.Ordinal);
            // The file inside must survive, so a recursive delete of the blocking folder would be
            // wrong.
            Assert.Equal("mine", File.ReadAllText(Path.Combine(temp, "notes.txt")));
        }
        else
        {
            // With the empty folder cleared, the same Save goes through, and neither the folder
            // nor a temporary file remains.
            Assert.Equal(SaveProblem.None, SaveFiles.Problem);
            Assert.Equal([SavePath], Directory.GetFileSystemEntries(_dir));
            SaveFiles.Load();
            Assert.Equal(40f, SaveFiles.sf.currency);
        }
    }

    [Fact]
    [SupportedOSPlatform("linux")]
    public void A_changed_save_replaces_the_file_whole_and_keeps_its_permissions()
    {
        SaveFiles.Load();
        SaveFiles.sf = Records.Make("full");
        SaveFiles.Save();
        byte[] before = File.ReadAllBytes(SavePath);
        // Set after the first save, so the next one has to carry over the mode of the file it
        // replaces.
        File.SetUnixFileMode(SavePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);

        // Shares reading, writing and deletion, so this open handle does not itself stand in the
        // way of the save.
        using var reader = new FileStream(SavePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        SaveFiles.sf.currency = 1234;
        SaveFiles.Save();

        // A reader of the old file still sees all of it: the new bytes went to a new file, renamed over it.
        var seen = new byte[before.Length + 16];
        // The buffer has 16 bytes to spare, so old content that had grown would give a larger
        // count and not be cut off unnoticed.
        Assert.Equal(before.Length, reader.Read(seen));
        Assert.Equal(before, seen[..before.Length]);
        SaveFiles.Load();
        Assert.Equal(1234f, SaveFiles.sf.currency);
        Assert.Equal([SavePath], Directory.GetFileSystemEntries(_dir));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SavePath));
    }

    [Fact]
    public void A_save_that_leaves_the_bytes_as_they_are_does_not_touch_the_file()
    {
        // A date far in the past makes any write visible as a changed timestamp, without waiting
        // for the clock to advance.
        var old = new DateTime(2001, 2, 3, 4, 5, 6, DateTimeKind.Utc);
        PlayerData longer = Records.Make("full");
        longer.Name = "ABCDEFGHIJKL";
        byte[] first = Bytes(longer);
        File.WriteAllBytes(SavePath, first);
        SaveFiles.Load();
        SaveFiles.sf.Name = "ABCDEFGH";
        SaveFiles.Save();

        // Exactly the old bytes with the new stream over their start, the stale tail included.
        byte[] stream = Bytes(SaveFiles.sf);
        // The new stream is shorter than the file, so file and stream differ even when nothing is
        // left to save. Whether a write is needed depends on the result of laying one over the
        // other.
        Assert.Equal([.. stream, .. first[stream.Length..]], File.ReadAllBytes(SavePath));

        // Set after the write above, which would have replaced it. The two saves that follow have
        // nothing new and must leave it alone.
        File.SetLastWriteTimeUtc(SavePath, old);
        SaveFiles.Save();
        SaveFiles.Save();
        Assert.Equal(old, File.GetLastWriteTimeUtc(SavePath));

        // One changed value is enough to bring the write back, which shows that the saves above
        // were skipped because of equal bytes.
        SaveFiles.sf.level = 8;
        SaveFiles.Save();
        Assert.NotEqual(old, File.GetLastWriteTimeUtc(SavePath));
        SaveFiles.Load();
        Assert.Equal(8f, SaveFiles.sf.level);
        Assert.Equal("ABCDEFGH", SaveFiles.sf.Name);
    }

    /// <summary>
    /// The file is replaced or removed between two saves. The stale tail has to come from what is
    /// on the disk at the time of the save, not from the bytes SaveFiles loaded earlier.
    /// </summary>
    [Theory]
    [InlineData("removes it")]
    [InlineData("writes a longer one")]
    public void A_changed_save_lays_its_stream_over_the_bytes_on_the_disk_when_another_program_changed_them(string other)
    {
        PlayerData record = Records.Make("full");
        record.Name = "ABCDEFGHIJKL";
        File.WriteAllBytes(SavePath, Bytes(record));
        SaveFiles.Load();
        SaveFiles.Save();

        // Must be at least as long as the stream saved below, or the slice taken from it at the
        // end would throw.
        byte[] theirs = [.. Bytes(Records.Make("extremes")), 1, 2, 3];
        if (other == "removes it")
        {
            File.Delete(SavePath);
        }
        else
        {
            File.WriteAllBytes(SavePath, theirs);
        }
        // The record needs a change, since a save with nothing new does not go to the disk.
        SaveFiles.sf.Name = "ABCDEFGH";
        SaveFiles.Save();

        // What a write in place, without truncation, would have left.
        byte[] stream = Bytes(SaveFiles.sf);
        byte[] expected = other == "removes it" ? stream : [.. stream, .. theirs[stream.Length..]];
        Assert.Equal(expected, File.ReadAllBytes(SavePath));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_full_disk_leaves_the_old_file_whole_or_none_and_saving_goes_on_once_there_is_room(bool fileBefore)
    {
        using ScratchVolume volume = ScratchVolume.Mount();
        // Moves the data folder from the constructor's folder to the volume; the paths below must
        // use volume.Folder, as SavePath still points to the old one.
        SaveFiles.Init(volume.Folder, _log, _clock);
        string path = Path.Combine(volume.Folder, "honeyloft-playersavefile.dat");
        SaveFiles.Load();
        SaveFiles.sf = Records.Make("full");
        if (fileBefore)
        {
            SaveFiles.Save();
        }
        byte[]? before = fileBefore ? File.ReadAllBytes(path) : null;

        // Filled after the optional first save, so that an old file can exist, and before the
        // change that forces a new write.
        volume.Fill();
        SaveFiles.sf.currency = 5;
        SaveFiles.Save();
        // The repeated failure must not add a second log line.
        SaveFiles.Save();

        Assert.Equal(SaveProblem.DiskFull, SaveFiles.Problem);
        Assert.Equal(fileBefore, File.Exists(path));
        if (before is not null)
        {
            Assert.Equal(before, File.ReadAllBytes(path));
        }
        // A partly written temporary copy would keep taking up space on the full disk, so it has
        // to be gone after the failure.
        Assert.False(File.Exists(path + ".tmp"));
        string line = Assert.Single(_log.Lines);
        Assert.Contains("data folder " + volume.Folder + ":", line);
        Assert.Contains("disk is full", line);

        volume.Free();
        // The record has not changed since the failed saves, yet this one must write: a failed
        // save does not count as done.
        SaveFiles.Save();

        Assert.Equal(SaveProblem.None, SaveFiles.Problem);
        SaveFiles.Load();
        Assert.Equal(5f, SaveFiles.sf.currency);
    }

    /// <summary>
    /// Load needs nothing but reading and reports no problem. The first Save finds the read-only
    /// folder even when the record still equals the file it came from, and the record in memory is
    /// kept either way.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_read_only_folder_is_found_at_the_first_save_and_the_loaded_record_plays_on(bool fileBefore)
    {
        using ScratchVolume volume = ScratchVolume.Mount();
        SaveFiles.Init(volume.Folder, _log, _clock);
        string path = Path.Combine(volume.Folder, "honeyloft-playersavefile.dat");
        byte[] good = Bytes(Records.Make("full"));
        if (fileBefore)
        {
            File.WriteAllBytes(path, good);
        }
        // Comes after the optional file is written; a remount to read-only lets no later write
        // through.
        volume.MakeReadOnly();

        SaveFiles.Load();
        Assert.Equal(SaveProblem.None, SaveFiles.Problem);
        SaveFiles.Save();

        Assert.Equal(SaveProblem.ReadOnlyFolder, SaveFiles.Problem);
        Records.AssertSame(fileBefore ? Records.Make("full") : new PlayerData(), SaveFiles.sf);
        Assert.Contains("read-only", Assert.Single(_log.Lines));
        Assert.Equal(fileBefore ? [path] : [], Directory.GetFileSystemEntries(volume.Folder));
    }

    [Fact]
    public void A_damaged_file_that_cannot_be_moved_aside_is_never_written_over()
    {
        byte[] damaged = DamagedFiles.Make("cut inside the values");
        File.WriteAllBytes(SavePath, damaged);
        // Folders occupy the plain name and the suffixes 2 to 1000, 1000 names in all, so Load
        // finds no free name for this second and must leave the damaged file where it is.
        Directory.CreateDirectory(Path.Combine(_dir, DamagedName));
        for (int n = 2; n <= 1000; n++)
        {
            Directory.CreateDirectory(Path.Combine(_dir, $"honeyloft-playersavefile.damaged-20261223-105012-{n}.dat"));
        }

        SaveFiles.Load();
        SaveFiles.sf.currency = 40;
        SaveFiles.Save();

        // Save had a changed record to write but must hold back, because the damaged bytes exist
        // nowhere else.
        Assert.Equal(damaged, File.ReadAllBytes(SavePath));
        Assert.Contains(SaveFiles.filename, Assert.Single(_log.Lines));
        Assert.Equal(40f, SaveFiles.sf.currency);

        // One second later the stamp ends in 105013 and that name is free. The next Load can move
        // the file aside, which also allows saving again.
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
        // Keeps a reference to the very object, so that Same can show that failed saves do not
        // swap the record for a new one.
        PlayerData record = SaveFiles.sf;
        record.currency = 75;
        Directory.Delete(_dir, recursive: true);

        SaveFiles.Save();
        SaveFiles.Save();
        SaveFiles.Save();

        Assert.Same(record, SaveFiles.sf);
        Assert.Equal(75f, SaveFiles.sf.currency);
        Assert.Contains(SaveFiles.filename, Assert.Single(_log.Lines));

        // With the folder back, the first Save writes the pending record and the second has
        // nothing to do; recovery itself adds no log line.
        Directory.CreateDirectory(_dir);
        SaveFiles.Save();
        SaveFiles.Save();

        Assert.Single(_log.Lines);
        Assert.True(File.Exists(SavePath));

        // Only a save with something new goes to the disk and meets the failure.
        Directory.Delete(_dir, recursive: true);
        SaveFiles.Save();
        Assert.Single(_log.Lines);
        record.currency = 76;
        SaveFiles.Save();
        SaveFiles.Save();

        Assert.Equal(2, _log.Lines.Count);
        // The second failure has the same text as the first and is still logged, so the successful
        // save in between must end the suppression of repeats.
        Assert.Equal(_log.Lines[0], _log.Lines[1]);
    }

    [Fact]
    public void A_different_write_failure_is_logged_again()
    {
        SaveFiles.Load();
        Directory.Delete(_dir, recursive: true);
        SaveFiles.Save();
        SaveFiles.Save();

        // Creates the missing data folder along with a folder at the save's own path. The cause of
        // failure changes with no successful save between, and that alone must bring a new log
        // line.
        Directory.CreateDirectory(SavePath);
        SaveFiles.Save();
        SaveFiles.Save();

        Assert.Equal(2, _log.Lines.Count);
        Assert.NotEqual(_log.Lines[0], _log.Lines[1]);
    }

    /// <summary>
    /// Unlike a lock met during Load, this one comes after the file was read properly. Saving
    /// therefore resumes once the lock is gone, with no risk of a default record replacing unknown
    /// progress.
    /// </summary>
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
        // The first save after the lock is released has to write level 4 without any further
        // change to the record.
        SaveFiles.Save();

        Assert.Single(_log.Lines);
        SaveFiles.Load();
        Assert.Equal(4f, SaveFiles.sf.level);
    }

    /// <summary>
    /// Gives the bare stream of a record, without a stale tail; tests add the tail themselves where
    /// they expect one.
    /// </summary>
    private static byte[] Bytes(PlayerData data)
    {
        var stream = new MemoryStream();
        SaveFileFormat.Write(stream, data);
        return stream.ToArray();
    }
}
