using System.Diagnostics;
using System.Text;

namespace Ardentix.WindowTests;

/// <summary>The real app started as its own process on a virtual display, with folders of its own.</summary>
public sealed class AppProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly StringBuilder _standardOutput = new();
    private readonly string _home;

    private AppProcess(Process process, string home)
    {
        _process = process;
        _home = home;
        process.OutputDataReceived += (_, e) => Append(e.Data, standardOutput: true);
        process.ErrorDataReceived += (_, e) => Append(e.Data, standardOutput: false);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Id => _process.Id;

    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    /// <summary>What the app wrote to its standard output alone (<see cref="Output"/> has both streams).</summary>
    public string StandardOutput
    {
        get
        {
            lock (_output)
            {
                return _standardOutput.ToString();
            }
        }
    }

    /// <summary>
    /// The app's log file so far, which has every line from debug up (the console shows only
    /// warnings and errors); empty before the app has written it.
    /// </summary>
    public string Log
    {
        get
        {
            string path = Path.Combine(_home, "data", Ardentix.Platform.AppLogging.LogFileName);
            if (!File.Exists(path))
            {
                return string.Empty;
            }

            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }
    }

    public bool HasExited => _process.HasExited;

    /// <summary>The app's dll in the app's own build output (the project reference builds it).</summary>
    public static string AppDll => Ardentix.Tests.BuiltApp.Dll;

    /// <param name="display">The DISPLAY value, or null to start without a display.</param>
    public static AppProcess Start(string? display, params string[] args) => Start(display, seedHome: null, args);

    /// <param name="seedHome">Writes files into the app's home (its path given) before the app starts.</param>
    public static AppProcess Start(string? display, Action<string>? seedHome, params string[] args) => Start(display, seedHome, null, args);

    /// <param name="environment">Variables set after the app's own folders, so a test can point one elsewhere.</param>
    public static AppProcess Start(string? display, IReadOnlyDictionary<string, string>? environment, params string[] args) =>
        Start(display, null, environment, args);

    public static AppProcess Start(string? display, Action<string>? seedHome, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var home = Path.Combine(Path.GetTempPath(), "ardentix-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(home);
        seedHome?.Invoke(home);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = home,
        };
        start.ArgumentList.Add(AppDll);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        Ardentix.Tests.BuiltApp.Seal(start, home);
        if (display is null)
        {
            start.Environment.Remove("DISPLAY");
        }
        else
        {
            start.Environment["DISPLAY"] = display;
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        return new AppProcess(Process.Start(start) ?? throw new InvalidOperationException("The app did not start."), home);
    }

    /// <summary>A path inside the app's own temporary home.</summary>
    public string PathInHome(string name) => Path.Combine(_home, name);

    /// <summary>The app's documents folder (inside its home), where exports land.</summary>
    public string DocumentsFolder => PathInHome("Documents");

    /// <summary>Waits for the app to exit; false when it is still running after <paramref name="timeout"/>.</summary>
    public async Task<bool> WaitForExitAsync(TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            await _process.WaitForExitAsync(cancel.Token);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    public int ExitCode => _process.ExitCode;

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // already gone
        }

        _process.Dispose();
        try
        {
            Directory.Delete(_home, recursive: true);
        }
        catch (IOException)
        {
            // a file still held open; the temp folder is cleaned by the system
        }
    }

    private void Append(string? line, bool standardOutput)
    {
        if (line is null)
        {
            return;
        }

        lock (_output)
        {
            _output.AppendLine(line);
            if (standardOutput)
            {
                _standardOutput.AppendLine(line);
            }
        }
    }
}
