using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Honeyloft.LeaderboardService;
using Honeyloft.Platform.Services;

namespace Honeyloft.Desktop.Online;

/// <summary>
/// The files of the data folder's own board: its key, the loopback port it listens on and its database.
/// Reading never changes a file; the board's files are written only when the board is about to start.
/// </summary>
internal sealed class BoardFolder
{
    public const string KeyFile = "leaderboard.key";
    public const string PortFile = "leaderboard.port";
    public const string DatabaseFile = "leaderboard.db";

    private const string DamagedPrefix = "leaderboard.damaged-";
    private const string KeyAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";
    private const int MaxAsideNames = 1000;
    private static readonly byte[] SqliteHeader = Encoding.ASCII.GetBytes("SQLite format 3\0");

    public BoardFolder(string folder)
    {
        Folder = folder;
    }

    public string Folder { get; }

    public string KeyPath => Path.Combine(Folder, KeyFile);

    public string PortPath => Path.Combine(Folder, PortFile);

    public string DatabasePath => Path.Combine(Folder, DatabaseFile);

    public static string NewKey() => RandomNumberGenerator.GetString(KeyAlphabet, 12);

    /// <summary>A key file holds 12 letters; anything this long is not one.</summary>
    private const int MaxKeyBytes = 1024;

    /// <summary>A port file holds a number of five digits at most.</summary>
    private const int MaxPortBytes = 64;

    /// <summary>
    /// The key kept in the folder, or null when there is none yet (or only a damaged one, which a new key
    /// replaces: nothing but this folder's own board ever held it). A pipe, device or oversized file in
    /// its place counts as damaged, with one line in <paramref name="log"/>; it is never opened to wait
    /// or read for ever.
    /// </summary>
    /// <exception cref="BoardFolderException">The key file is there but must not or cannot be used; the message says why.</exception>
    public string? ReadKey(ILog log)
    {
        string path = KeyPath;
        string text;
        try
        {
            FileKind kind = PlainFile.KindAt(path);
            if (kind == FileKind.Missing)
            {
                return null;
            }
            if (kind is FileKind.Pipe or FileKind.Device or FileKind.Socket)
            {
                throw new NotPlainFileException(path, kind);
            }
            SecretFile.CheckPrivate(path);
            text = PlainFile.ReadAllText(path, MaxKeyBytes).Trim();
        }
        catch (SecretFileException e)
        {
            throw new BoardFolderException(e.Message);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is NotPlainFileException { Kind: not FileKind.Folder } or FileTooLongException)
        {
            log.Write("The leaderboard key file could not be used: " + e.Message + " A new key takes its place.");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BoardFolderException($"Its key file {path} cannot be read ({e.Message.TrimEnd('.')}).");
        }
        return text.Length == 12 && text.All(c => KeyAlphabet.Contains(c, StringComparison.Ordinal)) ? text : null;
    }

    /// <summary>Writes a new key file that only this user can read, whole or not at all.</summary>
    public void WriteKey(string key) => SecretFile.Write(KeyPath, key);

    /// <summary>
    /// The port the board listened on last time, or null when none was kept. A pipe, device, folder or
    /// oversized file in its place counts as no port, with one line in <paramref name="log"/>.
    /// </summary>
    public int? ReadPort(ILog log)
    {
        try
        {
            string text = PlainFile.ReadAllText(PortPath, MaxPortBytes).Trim();
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is > 0 and <= 65535 ? port : null;
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is NotPlainFileException or FileTooLongException)
        {
            log.Write("The leaderboard's port file could not be used: " + e.Message + " A new port is chosen.");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Keeps the port for the next start, written whole like the key beside it.</summary>
    public void WritePort(int port) => SecretFile.Write(PortPath, port.ToString(CultureInfo.InvariantCulture) + "\n");

    /// <summary>Why the database cannot be a board's, or null when it may be one (or is not there yet).</summary>
    public string? DatabaseDamage()
    {
        string path = DatabasePath;
        if (Directory.Exists(path))
        {
            return "it is a folder";
        }
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            // An empty file is a database nobody has written to yet.
            if (file.Length == 0)
            {
                return null;
            }
            byte[] head = new byte[SqliteHeader.Length];
            return file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) == head.Length && head.AsSpan().SequenceEqual(SqliteHeader)
                ? null
                : "it is not a SQLite database";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Missing, or unreadable for now: not damaged, and the database says what is wrong when it opens.
            return null;
        }
    }

    /// <summary>
    /// Moves a damaged database (and the journal files beside it) aside under a dated name, as a damaged
    /// save file is, so that a fresh board can start and nothing is destroyed. Returns the new name.
    /// </summary>
    public string SetAsideDatabase(DateTime now)
    {
        string stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string path = DatabasePath;
        for (int n = 1; n <= MaxAsideNames; n++)
        {
            string aside = Path.Combine(Folder, DamagedPrefix + stamp + (n == 1 ? "" : "-" + n.ToString(CultureInfo.InvariantCulture)) + ".db");
            if (File.Exists(aside) || Directory.Exists(aside))
            {
                continue;
            }
            if (Directory.Exists(path))
            {
                Directory.Move(path, aside);
            }
            else
            {
                File.Move(path, aside, overwrite: false);
            }
            foreach (string journal in new[] { "-wal", "-shm" })
            {
                if (File.Exists(path + journal))
                {
                    File.Move(path + journal, aside + journal, overwrite: false);
                }
            }
            return aside;
        }
        throw new IOException("every name for a damaged database is taken for this second");
    }
}

/// <summary>A file of the board's cannot be used; the message says why and, where it can, how to mend it.</summary>
internal sealed class BoardFolderException(string message) : IOException(message);
