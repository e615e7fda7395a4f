/*
 * Runs the built server assembly as a child process under dotnet and checks what an operator would
 * see. RunServer starts the process and returns its exit code and both output streams, and the
 * tests pass arguments and assert on that tuple. A refused command line must leave stdout empty,
 * while help must exit with 0 and print to stdout.
 */
using System.Diagnostics;

namespace Orrivale.Server.Tests;

/// <summary>The server program's command line as an operator meets it.</summary>
public class ServerCommandLineTests
{
    private static (int Code, string Out, string Err) RunServer(params string[] args)
    {
        var dll = typeof(ServerCli).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both reads start before the wait, because a child that fills a redirected pipe nobody
        // drains blocks on its write and never exits.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Kill(true) also ends the child's own child processes, so a hung run leaves none behind.
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("the server program did not exit"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "config", "--bogus" }, "unknown command '--bogus' (commands: list, set)")]
    [InlineData(new[] { "ads" }, "no command given (commands: list, enable, disable)")]
    [InlineData(new[] { "admin", "grant" }, "Required argument missing")]
    [InlineData(new[] { "--login-failures-per-name", "-1" }, "--login-failures-per-name must be 0 or more")]
    [InlineData(new[] { "--login-failure-minutes", "0" }, "--login-failure-minutes must be 1 or more")]
    public void A_bad_command_line_is_one_line_and_exit_2(string[] args, string expected)
    {
        var (code, stdout, stderr) = RunServer(args);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        // Dropping empty entries keeps the final newline from counting as a second line; a stack
        // trace would still fail Single.
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("orrivale-server: ", line);
        Assert.Contains(expected, line);
    }

    [Fact]
    public void Help_still_lists_the_commands()
    {
        var (code, stdout, _) = RunServer("--help");
        Assert.Equal(0, code);
        Assert.Contains("config", stdout);
        Assert.Contains("ads", stdout);
    }
}
