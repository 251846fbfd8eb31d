using System.Diagnostics;

namespace Updraft.Tests;

/// <summary>Another program on a data folder (tests/Updraft.PrefsWriter), run as a process of its own.</summary>
sealed class SecondProgram : IDisposable
{
    public static string Dll { get; } = Locate();

    readonly Process process;

    SecondProgram(Process process) => this.process = process;

    static string Locate()
    {
        var config = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;
        return Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "Updraft.PrefsWriter", "bin", config, "net10.0", "Updraft.PrefsWriter.dll"));
    }

    public static Process Start(params string[] args)
    {
        if (!File.Exists(Dll)) throw new FileNotFoundException("the test helper is not built", Dll);
        return Process.Start(new ProcessStartInfo("dotnet", [Dll, .. args]) { RedirectStandardOutput = true, RedirectStandardInput = true })!;
    }

    /// <summary>Holds the folder's database locked (BEGIN EXCLUSIVE) until disposed; in rollback mode readers are shut out too.</summary>
    public static SecondProgram Hold(string folder, bool rollback = false)
    {
        var p = Start(rollback ? "hold-rollback" : "hold", folder);
        var line = p.StandardOutput.ReadLine();
        if (line != "locked") throw new InvalidOperationException($"the second program said '{line}'");
        return new SecondProgram(p);
    }

    /// <summary>Takes the data folder as a windowed game does, until disposed or killed.</summary>
    public static SecondProgram HoldFolder(string folder)
    {
        var p = Start("hold-folder", folder);
        var line = p.StandardOutput.ReadLine();
        if (line != "held") throw new InvalidOperationException($"the second program said '{line}'");
        return new SecondProgram(p);
    }

    /// <summary>Ends it as a crash would: no clean-up of its own.</summary>
    public void Kill()
    {
        process.Kill();
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited) process.StandardInput.Close();
        if (!process.WaitForExit(10_000)) process.Kill();
        process.Dispose();
    }
}
