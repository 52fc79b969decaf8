/*
 * Checks that secrets are accepted only from files closed to group and others, first through
 * SecretFile directly and then through the built program and ServiceSettings. Each test writes its
 * files into its own temporary directory, which Dispose removes. KeyFile prepares a key with a
 * chosen mode, and RunProgramAsync starts the program as a child process.
 */
using System.Diagnostics;

namespace Honeyloft.LeaderboardService.Tests;

/// <summary>
/// Unix file modes can't be read or set on Windows; the attribute tells the platform analyzer so.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SecretFileTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("honeyloft-secret-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    private string KeyFile(UnixFileMode mode, string content = "KEY123456789\n")
    {
        var path = Path.Combine(_directory, "board.key");
        File.WriteAllText(path, content);
        // Set after writing, since the umask can narrow the mode at creation and some tested modes
        // deny the owner writing.
        File.SetUnixFileMode(path, mode);
        return path;
    }

    /// <summary>
    /// The modes are 644, 440 and 602 in octal. The last gives others write access only, which is
    /// enough for a refusal.
    /// </summary>
    [Theory]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead)]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.GroupRead)]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherWrite)]
    public void A_secret_file_others_can_use_is_refused_with_the_command_that_mends_it_and_keeps_its_mode(UnixFileMode mode)
    {
        var path = KeyFile(mode);

        var error = Assert.Throws<SecretFileException>(() => SecretFile.Read(path));

        Assert.Contains($"chmod 600 {path}", error.Message, StringComparison.Ordinal);
        // The refusal only reports; it must not change the mode by itself.
        Assert.Equal(mode, File.GetUnixFileMode(path));
    }

    [Fact]
    public void A_private_secret_file_is_read_without_its_line_break_and_a_written_one_is_private()
    {
        Assert.Equal("KEY123456789", SecretFile.Read(KeyFile(UnixFileMode.UserRead | UnixFileMode.UserWrite)));

        var written = Path.Combine(_directory, "new.key");
        SecretFile.Write(written, "TOKEN");

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(written));
        Assert.Equal("TOKEN", SecretFile.Read(written));
        Assert.Empty(Directory.GetFiles(_directory, "*.tmp"));
    }

    [Fact]
    public async Task The_program_refuses_a_key_file_others_can_read_and_serves_with_a_private_one()
    {
        var path = KeyFile(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var database = Path.Combine(_directory, "board.db");

        var (exitCode, _, error) = await RunProgramAsync("--urls", "http://127.0.0.1:0", "--db", database, "--key-file", path);

        Assert.Equal(2, exitCode);
        Assert.Contains($"chmod 600 {path}", error, StringComparison.Ordinal);
        Assert.DoesNotContain("KEY123456789", error, StringComparison.Ordinal);
        // The key file is checked before the database is created, so a refused start leaves
        // nothing behind.
        Assert.False(File.Exists(database));

        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        // The second half reads the settings in this process, with a lookup that finds no
        // environment variables.
        var options = ServiceSettings.Read(["--key-file", path, "--db", database], _ => null, _directory);
        Assert.Equal("KEY123456789", options.Key);
    }

    private static async Task<(int ExitCode, string Output, string Error)> RunProgramAsync(params string[] args)
    {
        // The dotnet command sets this variable to its own path; if it is unset or empty, the one
        // on the PATH is used.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "honeyloft-leaderboard.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        // The child inherits this environment, so a key or database set on the machine would
        // otherwise influence the result.
        start.Environment.Remove("HONEYLOFT_LEADERBOARD_KEY");
        start.Environment.Remove("HONEYLOFT_LEADERBOARD_POSTGRES");
        using var process = Process.Start(start)!;
        // Both streams are drained at once, because a child blocks when a pipe nobody reads fills
        // up. There is no timeout, so the arguments must make the program exit by itself.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        return (process.ExitCode, await output, error);
    }
}
