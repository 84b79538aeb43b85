/*
 * Runs an external program to its end and turns a nonzero exit code into an exception carrying its
 * error text.
 */
using System.Diagnostics;

namespace Bench;

/// <summary>Runs another program to compare with, failing when it fails.</summary>
public static class Tool
{
    public static void Run(string tool, IEnumerable<string> args, string? workingDirectory = null)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (workingDirectory != null) info.WorkingDirectory = workingDirectory;
        foreach (string a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info) ?? throw new InvalidOperationException("cannot start " + tool);
        // Standard error is drained in the background while standard output is read; reading them
        // one after the other could hang once the child fills the other pipe.
        Task<string> err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        err.Wait();
        if (p.ExitCode != 0) throw new InvalidOperationException(tool + " failed with exit code " + p.ExitCode + ": " + err.Result);
    }
}
